namespace Glimmerly.Game.Tests.Data;

/// <summary>The data tests share the current world and the game's singletons: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DataCollection
{
    public const string Name = "Player data";
}
