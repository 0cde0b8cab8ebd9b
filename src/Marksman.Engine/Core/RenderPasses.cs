namespace Marksman.Engine;

/// <summary>
/// One pass of drawing a frame in the window host, between BeginDrawing and EndDrawing: 3D cameras (order 0),
/// UI canvases (100), debug overlay (200). Register passes on the world with <see cref="RenderPasses"/>.
/// </summary>
public interface IRenderPass
{
    int Order { get; }
    void Render(World world);
}

/// <summary>A pass with work that needs no GL (what to draw). A host that shows a frame late calls
/// <see cref="Prepare"/> before it shows the one before, so that work overlaps the GL finishing it.</summary>
public interface IPreparedRenderPass : IRenderPass
{
    void Prepare(World world);
}

public sealed class RenderPasses
{
    public readonly List<IRenderPass> Passes = new();
    public void Add(IRenderPass p) { Passes.Add(p); Passes.Sort((a, b) => a.Order.CompareTo(b.Order)); }
}

/// <summary>Asks the window host to save the next drawn frame as PNG (headless hosts skip it).</summary>
public sealed class FrameCapture
{
    public string? PendingPath;
    /// <summary>Result of the last capture: null until one ran.</summary>
    public bool? LastOk;
    public string? LastError;
}
