global using Faunaro.Engine.Core;
global using Faunaro.Platform;
