/*
 * Runs the engine without a window and plays the user: helpers write to the host's InputState,
 * then step frames so the UI has reacted by the time they return. Resize and direct writes to
 * Input step nothing, so their effect waits for the next Step.
 */
using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>A headless engine with a window size, canvases and a mouse that clicks, drags and types.</summary>
public sealed class UiHarness : IDisposable
{
    public HeadlessHost Host { get; }
    public InputState Input => Host.Input;

    public UiHarness(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(new HostOptions { DataFolder = "", Width = width, Height = height });
        // The style is static, so a new one per harness keeps one test's changes from reaching the
        // next.
        UIFactory.Style = new UIStyle();
    }

    public Canvas Canvas(string name = "Canvas", int order = 0)
        => GameObject.CreateUI(name).AddComponent<Canvas>(c => c.SortingOrder = order);

    public void Resize(int width, int height) { Host.ScreenWidth = width; Host.ScreenHeight = height; }

    public void Step(int frames = 1) => Host.Steps(frames);

    public void MoveTo(Vector2 screen) { Input.MousePosition = screen; Step(); }

    /// <summary>Presses and releases the left button at a point (two frames).</summary>
    public void ClickAt(Vector2 screen)
    {
        Input.MousePosition = screen;
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>
    /// Aims at the rectangle of the last layout, so step a frame after building or moving the
    /// component. Whatever lies in front at that point takes the click.
    /// </summary>
    public void Click(Component c) => ClickAt(UILayout.ScreenCenter((RectTransform)c.Transform));

    /// <summary>Presses at one point, moves in steps to another, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        Input.MousePosition = from;
        Input.SetMouseButton(0, true);
        Step();
        // The last move lands exactly on the end point before the release; 300 pixels in 8 steps
        // is 37.5 a frame.
        for (int i = 1; i <= steps; i++) { Input.MousePosition = Vector2.Lerp(from, to, i / (float)steps); Step(); }
        Input.SetMouseButton(0, false);
        Step();
    }

    public void Wheel(Vector2 at, float notches)
    {
        Input.MousePosition = at;
        Input.MouseWheel = notches;
        Step();
    }

    public void Type(string text) { Input.Type(text); Step(); }

    public void Key(Key k)
    {
        Input.SetKey(k, true); Step();
        Input.SetKey(k, false); Step();
    }

    public void Dispose() => Host.Dispose();
}
