/*
 * Registers the build action as scene 0, loads it at once and hands back the host, so callers can
 * use the built objects before any frame has run.
 */
using Kartal.Platform.Core;
using Kartal.Platform.Hosting;
using Kartal.Platform.Scenes;

namespace Kartal.Platform.Tests.Core;

/// <summary>A headless engine with one loaded scene built by the given action.</summary>
internal static class TestScene
{
    public static HeadlessHost Start(Action<Scene> build, string name = "Test")
    {
        var host = new HeadlessHost();
        // The entry must be in the table first, because LoadNow finds the scene by its name.
        host.Engine.Scenes.Table.Add(0, name, SceneTable.Simple(build));
        host.Engine.Scenes.LoadNow(name);
        return host;
    }
}

/// <summary>Writes each step it receives to a shared journal as "name:step".</summary>
internal sealed class StepRecorder(List<string> journal, string name) : Component
{
    public Action? OnFrameAction { get; set; }

    protected internal override void OnCreate() => journal.Add($"{name}:create");
    protected internal override void OnFirstFrame() => journal.Add($"{name}:first");
    protected internal override void OnFrame()
    {
        journal.Add($"{name}:frame");
        // Runs after the frame line is written, so whatever the action journals comes behind it.
        OnFrameAction?.Invoke();
    }
    protected internal override void OnPhysicsStep() => journal.Add($"{name}:physics");
    protected internal override void OnAfterMovement() => journal.Add($"{name}:after");
    protected internal override void OnDestroyed() => journal.Add($"{name}:destroyed");
}
