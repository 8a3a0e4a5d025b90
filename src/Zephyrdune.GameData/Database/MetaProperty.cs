using System.Reflection;

namespace GameData;

/// <summary>Description of one record property.</summary>
public sealed class MetaProperty
{
    public MetaProperty(PropertyInfo propertyInfo) => PropertyInfo = propertyInfo;

    /// <summary>The property.</summary>
    public PropertyInfo PropertyInfo { get; }

    /// <summary>The property's name, which is its stored key.</summary>
    public string Name => PropertyInfo.Name;

    public override string ToString() => Name;
}
