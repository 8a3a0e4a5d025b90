namespace GameData;

/// <summary>One tutorial trigger: the class that decides when it fires and the script it starts.</summary>
[TableName("GameScriptTrigger")]
public sealed class GameScriptTriggerData
{
    /// <summary>Primary key; its fired bit is the low five bits of id - 1.</summary>
    public int GameScriptTriggerId { get; set; }

    /// <summary>Only available triggers are set up.</summary>
    public bool Available { get; set; }

    /// <summary>Unique name by which the system checks the trigger.</summary>
    public string? Name { get; set; }

    /// <summary>Resource path of the game-script text.</summary>
    public string? ScriptPath { get; set; }

    /// <summary>Short class name of the trigger class.</summary>
    public string? ClassName { get; set; }
}
