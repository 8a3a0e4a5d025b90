namespace Zephyrdune.Engine.Rendering;

/// <summary>Something a camera draws: registered while enabled and active, culled by its object's layer.</summary>
public abstract class Renderer : Behaviour
{
    private Material? _shared;
    private Material? _own;
    internal int RegistrySlot = -1;

    /// <summary>The material as assigned, possibly shared with other renderers; changing it changes them all.</summary>
    public Material? SharedMaterial
    {
        get => _own ?? _shared;
        set
        {
            _shared = value;
            _own = null;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one made on first use, so changes stay here.</summary>
    public Material Material
    {
        get
        {
            if (_own is null)
            {
                _own = new Material(_shared ?? new Material("Default"));
            }
            return _own;
        }
        set
        {
            _own = value;
            _shared = value;
        }
    }

    /// <summary>Order among transparent renderers and sprites (higher draws later, on top).</summary>
    public int SortingOrder { get; set; }

    protected internal override void OnEnable() => Graphics3D.Current.AddRenderer(this);

    protected internal override void OnDisable() => Graphics3D.Current.RemoveRenderer(this);

    /// <summary>Adds this renderer's draw items for a camera.</summary>
    internal abstract void Collect(CameraPass pass);
}
