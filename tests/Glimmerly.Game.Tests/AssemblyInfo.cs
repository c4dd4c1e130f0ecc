// Worlds are made current through a static, so the tests that run them take turns: every test class without a
// collection of its own is in the one collection of the assembly, whose tests run one at a time. The classes
// that need no world and no singleton are in the collection WithoutAWorld, which runs beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace Glimmerly.Game.Tests;

/// <summary>Tests of plain code that touch no world, no singleton and no program-wide value: they run in
/// parallel with the tests that do.</summary>
[CollectionDefinition(Name)]
public sealed class WithoutAWorld
{
    public const string Name = "Without a world";
}

/// <summary>The cutter's tests make worlds and seed the shared random source: they run apart from every other test.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GeometryCollection
{
    public const string Name = "Geometry";
}
