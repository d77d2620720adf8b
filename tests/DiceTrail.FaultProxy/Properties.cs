using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("DiceTrail.FaultProxy.Tests")]
