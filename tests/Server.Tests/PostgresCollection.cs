namespace AcuAtlas.Server.Tests;

/// <summary>Test classes that run on the one throwaway PostgreSQL cluster.</summary>
[CollectionDefinition("postgres")]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>;
