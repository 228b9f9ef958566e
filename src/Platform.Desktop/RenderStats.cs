namespace Platform.Desktop;

/// <summary>What one frame handed to the GPU: draw calls we submitted and the triangles in them.</summary>
public readonly record struct RenderStats(int DrawCalls, int StaticDrawCalls, int Triangles, int StaticTriangles, int Lines, int Particles);
