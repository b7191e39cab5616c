using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Brimvale.Game.Tests")]
