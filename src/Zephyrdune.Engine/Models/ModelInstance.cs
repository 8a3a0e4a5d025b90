namespace Zephyrdune.Engine.Models;

/// <summary>Marks the root of a model's copy, so the model stays loaded while any copy lives.</summary>
public sealed class ModelInstance : Behaviour
{
    public ModelInstance()
    {
    }

    internal ModelInstance(ModelAsset asset) => Asset = asset;

    /// <summary>The model this object was built from.</summary>
    public ModelAsset? Asset { get; private set; }

    protected internal override void Awake() => Models.Retain(Asset);

    protected internal override void OnDestroy() => Models.Release(Asset);
}
