namespace AcuAtlas.App.Tests;

/// <summary>App tests share the engine's static scene, clock and the app's static managers: one at a time.</summary>
[CollectionDefinition("app", DisableParallelization = true)]
public sealed class AppCollection;
