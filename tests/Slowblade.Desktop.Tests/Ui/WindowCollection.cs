namespace Slowblade.Desktop.Tests.Ui;

/// <summary>Raylib has one window per process: the window tests share one and run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
