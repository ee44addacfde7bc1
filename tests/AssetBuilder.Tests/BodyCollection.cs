namespace AcuAtlas.AssetBuilder.Tests;

[CollectionDefinition("body")]
public sealed class BodyCollection : ICollectionFixture<BodyFixture>
{
}
