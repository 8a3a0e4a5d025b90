using System.Globalization;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.UI.Localization;

/// <summary>Fills a label with a localized composite format over a result ({0}) and a number of steps ({1}).</summary>
public sealed class CalculatorQuestionLocalization : AutoLoadLocalization
{
    /// <summary>Setting: argument 0.</summary>
    public float result = 1;

    /// <summary>Setting: argument 1.</summary>
    public float steps = 2;

    protected override void OnEnable()
    {
        var format = Localization.GetTextWithID(String_ID);
        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, format, result, steps);
        }
        catch (FormatException)
        {
            // A translation whose braces do not fit its two arguments leaves the label as it is.
            Logger.Error("Text \"" + String_ID + "\" is not a format of a result and a number of steps: " + format, "[Localization]");
            return;
        }
        Show(text);
    }
}
