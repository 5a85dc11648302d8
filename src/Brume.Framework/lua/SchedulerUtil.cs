using Brume.Platform.Lua;
using Brume.Platform.Scene;

/// <summary>
/// Timers for the scripts that belong to no scene: a function called at an interval, or once after a delay,
/// counted in scaled game time and advanced once per frame by the component on "Global". A timer whose
/// function answers true ends. Removal during the frame's pass only marks entries; the pass drops them.
/// </summary>
public class SchedulerUtil : Component
{
    public static int sid;
    public static bool isUpdating;
    public static List<SInfo> schedulerList = new();

    /// <summary>Forgets every timer and the id counter, as a new process starts (tests only).</summary>
    internal static void Reset()
    {
        schedulerList.Clear();
        isUpdating = false;
        sid = 0;
    }

    public static int ScheduleGlobal(Func<bool> luafunc, float inter) => StartSchedule(luafunc, inter, true);

    public static int PerformWithDelayGlobal(Func<bool> luafunc, float delay) => StartSchedule(luafunc, delay, false);

    public static void UnscheduleGlobal(int sid)
    {
        var index = schedulerList.FindIndex(s => s.sid == sid);
        if (index < 0) return;
        if (isUpdating) schedulerList[index].removed = true;
        else schedulerList.RemoveAt(index);
    }

    public static void UnscheduleAll()
    {
        if (isUpdating)
        {
            foreach (var s in schedulerList) s.removed = true;
        }
        else
        {
            schedulerList.Clear();
        }
    }

    public static void Pause(int sid)
    {
        var info = GetSchedulerInfo(sid);
        if (info != null) info.pause = true;
    }

    public static void Resume(int sid)
    {
        var info = GetSchedulerInfo(sid);
        if (info != null) info.pause = false;
    }

    [ScriptHidden]
    public static int StartSchedule(Func<bool> luafunc, float inter, bool repeat)
    {
        var info = new SInfo { sid = sid++, luafunc = luafunc, inter = inter, repeat = repeat };
        schedulerList.Add(info);
        return info.sid;
    }

    [ScriptHidden]
    public static SInfo? GetSchedulerInfo(int sid) => schedulerList.Find(s => s.sid == sid);

    protected override void OnCreate() => SceneObject.KeepAcrossScenes(SceneObject);

    protected override void OnUpdate()
    {
        isUpdating = true;
        var delta = SceneObject.Engine.Time.DeltaTime;
        var last = schedulerList.Count - 1;
        var i = 0;
        while (i <= last)
        {
            var info = schedulerList[i];
            if (info.removed)
            {
                schedulerList[i] = schedulerList[last];
                schedulerList.RemoveAt(last);
                last--;
                continue;
            }
            if (!info.pause)
            {
                info.tick += delta;
                if (info.tick >= info.inter)
                {
                    info.tick -= info.inter;
                    // An error here ends the pass and leaves isUpdating set until a pass completes.
                    var done = info.luafunc?.Invoke() ?? false;
                    if (done || !info.repeat) info.removed = true;
                }
            }
            i++;
        }
        isUpdating = false;
    }
}
