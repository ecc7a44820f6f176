using System.Runtime.CompilerServices;

// The settings tests check the data-folder rule for each platform through an internal helper.
[assembly: InternalsVisibleTo("Faunaro.Engine.Tests")]
