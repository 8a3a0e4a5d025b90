using System.Runtime.CompilerServices;

// Tests reset the tree and look at the listener pool.
[assembly: InternalsVisibleTo("Zephyrdune.Game.Tests")]
