global using Faunaro.Engine.Core;
