namespace Brimwing.Desktop.Rendering;

/// <summary>What one frame cost: GPU draw calls (meshes and full-screen passes), triangles drawn, cameras, and the frame's work time.</summary>
public struct FrameStats
{
    public int DrawCalls;
    public int Triangles;

    /// <summary>Of <see cref="Triangles"/>, those of distant scenery: the terrain and the hills around it.</summary>
    public int TerrainTriangles;

    /// <summary>Triangles drawn into the sun's shadow map (not in <see cref="Triangles"/>).</summary>
    public int ShadowTriangles;
    public int Cameras;
    public int CulledChunks;
    public int UiElements;

    /// <summary>Cameras shown from the picture they kept while their view stood still, instead of drawn again.</summary>
    public int StillPictures;

    /// <summary>Managed bytes the drawing itself allocated (3D, effects and UI; not the game's frame).</summary>
    public long DrawAllocatedBytes;

    /// <summary>Milliseconds from the start of the frame to the picture being handed to the window (excluding vsync waits).</summary>
    public double FrameMs;
}
