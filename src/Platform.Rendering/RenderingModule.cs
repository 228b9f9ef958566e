using Platform.SceneGraph;

namespace Platform.Rendering;

/// <summary>Installs what an engine's renderers share: the primitive meshes and the development line drawing.</summary>
public static class RenderingModule
{
    public static void Install(Engine engine)
    {
        if (engine.GetService<PrimitiveMeshes>() is null) engine.SetService(new PrimitiveMeshes());
        if (engine.GetService<DebugLines>() is null) engine.SetService(new DebugLines());
    }

    extension(Engine engine)
    {
        /// <summary>Development line drawing.</summary>
        public DebugLines DebugLines => engine.RequireService<DebugLines>();

        /// <summary>The primitive meshes this engine's renderers share.</summary>
        public PrimitiveMeshes Meshes => engine.RequireService<PrimitiveMeshes>();
    }
}
