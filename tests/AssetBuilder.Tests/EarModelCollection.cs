namespace AcuAtlas.AssetBuilder.Tests;

/// <summary>The ear tests share one built model.</summary>
[CollectionDefinition("ear model")]
public sealed class EarModelCollection : ICollectionFixture<EarModelFixture>
{
}
