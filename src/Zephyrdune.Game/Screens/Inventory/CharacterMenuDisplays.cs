using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Game.Gameplay.Characters;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.Screens.Inventory;

/// <summary>Hands out the menu's 3D displays and takes them back; keeps the menu light on while any display exists.</summary>
public sealed class CharacterMenuDisplays : ICharacterMenuDisplaySource
{
    // Displays stand far apart and far from any course, each at its own slot.
    private const float SlotSpacing = 50f;
    private static readonly Vector3 Origin = new(0, -500f, 0);

    private readonly List<CharacterMenu3DDisplay> _displays = [];
    private Light? _light;

    /// <summary>The displays handed out and not yet given back.</summary>
    public IReadOnlyList<CharacterMenu3DDisplay> Displays => _displays;

    /// <summary>Whether the menu light is on.</summary>
    public bool IsLightOn => _light is { IsDestroyed: false } light && light.SceneObject.ActiveSelf;

    ICharacterMenuDisplay? ICharacterMenuDisplaySource.GetCharacterMenu3DDisplay(int width, int height) => GetCharacterMenu3DDisplay(width, height);

    public CharacterMenu3DDisplay GetCharacterMenu3DDisplay(int width, int height)
    {
        _displays.RemoveAll(d => d.IsDestroyed);
        if (CharacterController.Instance is null)
            new SceneObject("CharacterController").AddComponent<CharacterController>();
        var display = Build(FreeSlot());
        display.Init(width, height);
        _displays.Add(display);
        SetLight(true);
        return display;
    }

    void ICharacterMenuDisplaySource.RemoveCharacterMenu3DDisplay(ICharacterMenuDisplay display)
    {
        if (display is CharacterMenu3DDisplay d)
            RemoveCharacterMenu3DDisplay(d);
    }

    public void RemoveCharacterMenu3DDisplay(CharacterMenu3DDisplay display)
    {
        _displays.Remove(display);
        if (!display.IsDestroyed)
            display.Destroy();
        _displays.RemoveAll(d => d.IsDestroyed);
        if (_displays.Count == 0)
            SetLight(false);
    }

    private int FreeSlot()
    {
        int slot = 0;
        while (_displays.Exists(d => (int)MathF.Round((d.Transform.Position.X - Origin.X) / SlotSpacing) == slot))
            slot++;
        return slot;
    }

    private void SetLight(bool on)
    {
        if (!on)
        {
            if (_light is { IsDestroyed: false })
                EngineObject.Destroy(_light.SceneObject);
            _light = null;
            return;
        }
        if (_light is { IsDestroyed: false })
            return;
        var obj = new SceneObject("MenuLight");
        EngineObject.DontDestroyOnLoad(obj);
        obj.Transform.LocalEulerAngles = new Vector3(35f, 150f, 0f);
        _light = obj.AddComponent<Light>();
        _light.Intensity = 1.1f;
    }

    private static CharacterMenu3DDisplay Build(int slot)
    {
        var obj = new SceneObject("CharacterMenu3DDisplay");
        EngineObject.DontDestroyOnLoad(obj);
        obj.Transform.Position = Origin + new Vector3(slot * SlotSpacing, 0, 0);
        var root = new SceneObject("DisplayRoot");
        root.Transform.SetParent(obj.Transform, worldPositionStays: false);
        var cameraObject = new SceneObject("CharacterMenuCamera");
        cameraObject.Transform.SetParent(obj.Transform, worldPositionStays: false);
        // In front of the figure, looking back at it (+z is the camera's forward, the figure faces +z), and a little
        // above it, so the slight downward look still frames the head and a blade raised over it.
        cameraObject.Transform.LocalPosition = new Vector3(0, 1.5f, 4.1f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(6f, 180f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 36f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 30f;
        camera.BackgroundColor = Palette.BackgroundTop.WithAlpha(0f);
        var menuCamera = cameraObject.AddComponent<CharacterMenuCamera>();
        menuCamera.renderCamera = camera;
        var display = obj.AddComponent<CharacterMenu3DDisplay>();
        display.displayRoot = root;
        display.displayCamera = menuCamera;
        return display;
    }
}
