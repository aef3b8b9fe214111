using Overland;
using Overland.Engine.UI;
using EngineLog = Overland.Engine.Log;

namespace xLib;

/// <summary>
/// The on-screen log: mirrors the engine log into a text, by level switches, with the stack trace
/// on request. The text keeps about its last thousand characters.
/// </summary>
public class MnDebug : Singleton<MnDebug>
{
    public Text? textDebug;
    public bool trace;
    public bool error = true;
    public bool assert = true;
    public bool warning = true;
    public bool log = true;
    public bool exception = true;
    public bool isRegister;

    const int MaxLength = 1000, Trim = 150;
    Action<string, string, LogLevel>? handler;

    public override void InitInstance()
    {
        base.InitInstance();
        Register(true);
    }

    protected override void OnEnable() => Register(true);
    protected override void OnDisable() => Register(false);

    /// <summary>Subscribes to the engine log (or unsubscribes); nothing when that is the state already.</summary>
    public void Register(bool value)
    {
        if (isRegister == value) return;
        isRegister = value;
        handler ??= OnLog;
        if (value) EngineLog.MessageReceived += handler;
        else EngineLog.MessageReceived -= handler;
        EngineLog.Warning("SetDebug: " + (value ? "True" : "False"));
    }

    void OnLog(string message, string stackTrace, LogLevel level)
    {
        bool on = level switch
        {
            LogLevel.Error => error,
            LogLevel.Assert => assert,
            LogLevel.Warning => warning,
            LogLevel.Log => log,
            LogLevel.Exception => exception,
            _ => error,
        };
        if (!on) return;
        Append(message);
        if (trace) Append(stackTrace);
    }

    /// <summary>Appends a line to the on-screen log.</summary>
    public static void Log(string logString) => ins?.Append(logString);

    void Append(string line)
    {
        if (textDebug == null) return;
        var text = textDebug.Value + "\n" + line;
        if (text.Length > MaxLength) text = text[Trim..];
        textDebug.Value = text;
    }
}
