using Xunit;

namespace Engine.Tests;

/// <summary>
/// Tests that run after the others and by themselves: they change the process's environment (the
/// display the window library takes), or count the process's child processes, which tests running
/// beside them would change.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunAlone
{
    public const string Name = "Run alone";
}
