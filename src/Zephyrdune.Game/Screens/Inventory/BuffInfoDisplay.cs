/*
 * Turns one buff record into a line of text. Init first writes the buff's parameters into the
 * shared scratch context under their names, then has the hub process the buff type's description
 * against that context. The order matters: text processed earlier would not see this buff's
 * values.
 */
using System.Globalization;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI;

namespace Zephyrdune.Game.Screens.Inventory;

/// <summary>One buff line: the buff type's description filled with the buff's parameters by name.</summary>
public sealed class BuffInfoDisplay : Behaviour
{
    public Label? descriptionText;

    public void Init(BuffData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        SetupScratchContext(data.Parameters);
        // The parameters are already in the scratch context here, even when there is no label to
        // fill.
        if (descriptionText is null || GameApplication.Instance is not { } hub)
            return;
        var description = hub.GetBuffTypeData(data.BuffTypeId)?.Description ?? "";
        descriptionText.Text = hub.ProcessScratchText(description);
    }

    public void SetupScratchContext(GenericParameter[]? parameters)
    {
        if (parameters is null)
            return;
        foreach (var parameter in parameters)
            SetupScratchContext(parameter);
    }

    public void SetupScratchContext(GenericParameter? parameter)
    {
        if (parameter?.Name is not { } name || Context.Scratch is not { } scratch)
            return;
        // Numbers use the invariant culture, so a float of 1.5 gives "1.5" and not "1,5" on any
        // device. A name already present is overwritten.
        scratch[name] = parameter.DataType switch
        {
            GenericDataType.INT => parameter.IntValue.ToString(CultureInfo.InvariantCulture),
            GenericDataType.FLOAT => parameter.FloatValue.ToString(CultureInfo.InvariantCulture),
            _ => parameter.StringValue ?? "",
        };
    }

    public void Destroy() => Destroy(SceneObject);
}
