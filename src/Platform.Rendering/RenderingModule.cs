using Platform.SceneGraph;

namespace Platform.Rendering;

/// <summary>Installs what an engine's renderers share: the primitive meshes and the development line drawing.</summary>
public static class RenderingModule
{
    public static void Install(Engine engine)
    {
        engine.GetOrSetService(static () => new PrimitiveMeshes());
        engine.GetOrSetService(static () => new DebugLines());
    }

    extension(Engine engine)
    {
        /// <summary>Development line drawing.</summary>
        public DebugLines DebugLines => engine.RequireService<DebugLines>();

        /// <summary>The primitive meshes this engine's renderers share.</summary>
        public PrimitiveMeshes Meshes => engine.RequireService<PrimitiveMeshes>();
    }
}
