namespace Zephyrdune.Game.Sdk;

/// <summary>The reply of the configuration pointer request: the URL of the configuration file.</summary>
public sealed class ResponseData
{
    public string? message = "";
}
