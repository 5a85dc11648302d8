/*
 * Carries the launch settings from the scene file into the program: the scene fills the serialized
 * private fields, and the properties expose them. InitParams.CopyFromScene looks this component up
 * on the object "Main" and copies the properties into static fields, so a property changed after
 * that copy does not reach InitParams.
 */
using Brume.Platform.Scene;

/// <summary>The launch settings that the content author places on the object "Main" of the first scene.</summary>
public class InitConfig : Component
{
#pragma warning disable CS0649 // set by scene files
    /// <summary>
    /// A field that the scene leaves unset keeps null, 0 or false, the same values InitParams uses
    /// when it finds no component.
    /// </summary>
    [Serialized] private string? chanelName;
    [Serialized] private string? host;
    [Serialized] private int port;
    [Serialized] private bool forcedTutorial;
    [Serialized] private bool conditionTutorial;
    [Serialized] private bool isDebug;
    [Serialized] private bool autoClickTesting;
    [Serialized] private bool isCNDebug;
    [Serialized] private bool isCHDebug;
    [Serialized] private bool isSkipStory;
    [Serialized] private int lastVsnStage;
#pragma warning restore CS0649

    public string? ChanelName { get => chanelName; set => chanelName = value; }

    public string? Host { get => host; set => host = value; }

    public int Port { get => port; set => port = value; }

    public bool ForcedTutorial { get => forcedTutorial; set => forcedTutorial = value; }

    public bool ConditionTutorial { get => conditionTutorial; set => conditionTutorial = value; }

    public bool Debug { get => isDebug; set => isDebug = value; }

    public bool AutoClickTesting { get => autoClickTesting; set => autoClickTesting = value; }

    public bool CNDebug { get => isCNDebug; set => isCNDebug = value; }

    public bool CHDebug { get => isCHDebug; set => isCHDebug = value; }

    public bool SkipStory { get => isSkipStory; set => isSkipStory = value; }

    public int LastVsnStage { get => lastVsnStage; set => lastVsnStage = value; }
}
