using Zephyrdune.Engine;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Game.Screens.Inventory;

/// <summary>The camera of one 3D display: it renders into the display's texture and shows the display's models only while it renders.</summary>
public sealed class CharacterMenuCamera : Behaviour
{
    public Camera? renderCamera;
    public CharacterMenu3DDisplay? display;

    public void Init(CharacterMenu3DDisplay display, RenderTexture renderTexture)
    {
        this.display = display;
        renderCamera ??= SceneObject.GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();
        renderCamera.TargetTexture = renderTexture;
        renderCamera.Aspect = renderTexture.Width / (float)renderTexture.Height;
        renderCamera.PreCull -= OnBeforeRender;
        renderCamera.PostRender -= OnAfterRender;
        renderCamera.PreCull += OnBeforeRender;
        renderCamera.PostRender += OnAfterRender;
    }

    public RenderTexture? GetRenderTexture() => renderCamera?.TargetTexture;

    private void OnBeforeRender(Camera _) => display?.BeginRender();

    private void OnAfterRender(Camera _) => display?.EndRender();

    protected override void OnDestroy()
    {
        // The texture lives exactly as long as its camera.
        if (renderCamera is { } camera)
        {
            camera.PreCull -= OnBeforeRender;
            camera.PostRender -= OnAfterRender;
            camera.TargetTexture?.Release();
            camera.TargetTexture = null;
        }
        base.OnDestroy();
    }
}
