using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Marksman.Engine.Backends.RaylibHost;

// the scaled 3D view: below a render scale of 1 the screen cameras draw into a smaller texture
public sealed unsafe partial class WorldRenderPass
{
    RenderTexture2D sceneRt; int sceneW, sceneH, sceneGeneration = -1; bool sceneOpen;

    /// <summary>Whether this frame's screen cameras draw into a smaller texture (the render scale is below 1); makes it.</summary>
    bool BeginScaledView()
    {
        sceneOpen = false;
        float s = QualitySettings.renderScale;
        int fw = GetRenderWidth(), fh = GetRenderHeight();
        if (s >= 0.999f || fw <= 0 || fh <= 0) return false;
        int w = Math.Max(1, (int)MathF.Round(fw * s)), h = Math.Max(1, (int)MathF.Round(fh * s));
        if (sceneGeneration != RenderGpu.Generation || w != sceneW || h != sceneH)
        {
            if (sceneGeneration == RenderGpu.Generation && sceneRt.Id != 0) UnloadRenderTexture(sceneRt);
            sceneRt = LoadRenderTexture(w, h);
            sceneW = w; sceneH = h; sceneGeneration = RenderGpu.Generation;
            if (sceneRt.Id == 0) { sceneGeneration = -1; return false; }
            SetTextureFilter(sceneRt.Texture, TextureFilter.Bilinear);
        }
        return true;
    }

    void EndScaledView()
    {
        sceneOpen = false;
        EndTextureMode();
        int fw = GetRenderWidth(), fh = GetRenderHeight();
        // the texture's rows run bottom up: a negative source height turns it the right way
        DrawTexturePro(sceneRt.Texture, new Rectangle(0, 0, sceneW, -sceneH), new Rectangle(0, 0, fw, fh), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        stats.DrawCalls++;
    }
}
