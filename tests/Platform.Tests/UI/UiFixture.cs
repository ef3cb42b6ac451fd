using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Hosting;
using Kartal.Platform.Tests.Core;
using Kartal.Platform.UI;

namespace Kartal.Platform.Tests.UI;

/// <summary>A headless engine with one root of controls; helpers add controls placed in reference units.</summary>
internal sealed class UiFixture
{
    private UiFixture(HeadlessHost host, SceneObject root)
    {
        Host = host;
        Root = root;
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public SceneObject Root { get; }

    public static UiFixture Start(Action<UiFixture>? build = null, float screenWidth = 1280, float screenHeight = 720)
    {
        UiFixture? fixture = null;
        var host = TestScene.Start(scene =>
        {
            var root = scene.CreateObject("Canvas");
            root.AddComponent<UiRoot>();
            fixture = new UiFixture(null!, root);
        });
        fixture = new UiFixture(host, fixture!.Root);
        host.Engine.Input.SetScreenSize(screenWidth, screenHeight);
        build?.Invoke(fixture);
        host.RunFrame(); // controls added to a running scene start on the next frame
        return fixture;
    }

    /// <summary>A control of type T on a new object, its top-left corner at (x, y) of the reference resolution.</summary>
    public T Add<T>(string name, float x, float y, float width, float height, SceneObject? parent = null) where T : UiControl, new()
    {
        var obj = (parent ?? Root).CreateChild(name);
        obj.AddComponent<LayoutRect>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return obj.AddComponent<T>();
    }

    public void Frames(int count = 1) => Host.RunFrames(count);

    /// <summary>Moves the pointer and sets its button for the next frame, then runs it.</summary>
    public void Pointer(float x, float y, bool down)
    {
        Engine.Input.SetPointer(new Vector2(x, y), down);
        Host.RunFrame();
    }
}
