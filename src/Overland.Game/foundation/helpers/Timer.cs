using Overland.Engine.UI;

namespace Utility;

/// <summary>
/// A countdown in whole milliseconds of scaled frame time, written into a text. In overtime the
/// text turns red and shows a leading minus sign. The fraction of a millisecond left over in a
/// frame is carried to the next, so no time is lost.
/// </summary>
public class Timer : Behaviour
{
    /// <summary>The last timer component that was created.</summary>
    public static Timer? instance;

    public EngineEvent OnStart = new();
    public EngineEvent OnStop = new();
    public EngineEvent OnFinished = new();
    public Text? txtTime;
    public int remainingTime;
    public int elapsedTime;
    public int missionTargetTime;
    public bool active;
    public bool addHours = true;
    public string startString = "";
    public bool stopOnTimeEnd = true;

    float msCarry;
    int shownMs = int.MinValue;
    bool shownOvertime;

    protected override void Awake() => instance = this;

    public void StartTimer(int second, Text? txtTime, bool addHours, string startString, bool stopOnTimeEnd)
    {
        remainingTime = 0;
        elapsedTime = 0;
        msCarry = 0f;
        shownMs = int.MinValue;
        this.startString = startString ?? "";
        this.addHours = addHours;
        this.stopOnTimeEnd = stopOnTimeEnd;
        if (txtTime != null) this.txtTime = txtTime;
        missionTargetTime = second * 1000;
        active = true;
        OnStart.Invoke();
    }

    public void StopTimer(bool textEnabled)
    {
        if (!textEnabled && txtTime != null) txtTime.GameObject.SetActive(false);
        active = false;
        OnStop.Invoke();
    }

    public bool GetStatus() => active;
    public int GetRemainingTime() => remainingTime / 1000;
    public int GetElapsedTime() => elapsedTime / 1000;
    public void SpeedFull() => elapsedTime = missionTargetTime;
    public void SpeedX2() => elapsedTime = missionTargetTime - remainingTime / 2;

    public string GetRemainingTimeToString()
    {
        var s = Overland.StringExtensions.ConvertTimeToStringFromMS(remainingTime, addHours);
        return remainingTime <= 0 ? "-" + s.Replace("-", "") : s;
    }

    // the countdown steps after every update of the frame
    protected override void LateUpdate()
    {
        if (!active) return;
        float ms = Time.DeltaTime * 1000f + msCarry;
        int whole = (int)ms;
        msCarry = ms - whole;
        elapsedTime += whole;
        remainingTime = missionTargetTime - elapsedTime;
        bool overtime = remainingTime <= 0 && !stopOnTimeEnd;
        if (txtTime != null) WriteText(overtime);
        if (remainingTime > 0) return;
        if (stopOnTimeEnd)
        {
            if (txtTime != null) txtTime.Value = addHours ? "00:00:00" : "00:00";
            remainingTime = 0;
            OnFinished.Invoke();
            active = false;
        }
        else if (txtTime != null) txtTime.Color = new Color(1, 0, 0, 1);
    }

    void WriteText(bool overtime)
    {
        // the text shows whole seconds; write it again only when they changed, into a buffer (no garbage per second)
        int key = remainingTime / 1000;
        if (key == shownMs && overtime == shownOvertime) return;
        shownMs = key;
        shownOvertime = overtime;
        Span<char> buf = stackalloc char[startString.Length + 16];
        int n = 0;
        // overtime: one leading minus sign and none elsewhere
        if (overtime) buf[n++] = '-';
        foreach (var c in startString) if (!overtime || c != '-') buf[n++] = c;
        var span = TimeSpan.FromMilliseconds(remainingTime);
        if (addHours) { n = Field(buf, n, span.Hours, overtime); buf[n++] = ':'; }
        n = Field(buf, n, span.Minutes, overtime);
        buf[n++] = ':';
        n = Field(buf, n, span.Seconds, overtime);
        txtTime!.SetText(buf[..n]);
    }

    /// <summary>A two-digit field as the invariant "D2" format writes it (a negative one keeps its sign unless dropped).</summary>
    static int Field(Span<char> buf, int n, int value, bool dropSign)
    {
        if (value < 0)
        {
            if (!dropSign) buf[n++] = '-';
            value = -value;
        }
        if (value >= 100) { buf[n++] = (char)('0' + value / 100 % 10); }
        buf[n++] = (char)('0' + value / 10 % 10);
        buf[n++] = (char)('0' + value % 10);
        return n;
    }
}
