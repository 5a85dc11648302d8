/*
 * Funnels calls into Java through one guarded path. A public wrapper chooses the result type, the
 * fallback and the log prefix, and puts the bridge call in a lambda. The Call overload for its
 * kind of target hands these to the two-parameter Call, which tests for null and catches
 * exceptions. No state is kept, so a failure is not remembered and the next call tries Java again.
 */
using Brume.Platform.Java;
using Brume.Platform.Logging;

namespace SDK;

/// <summary>
/// The Java calls of the SDK classes. Each wrapper logs a missing target or a failing call and answers its
/// default result (nothing, false, 0, a missing text or no handle), so no Java failure reaches the caller.
/// </summary>
public static class Utils
{
    /// <summary>
    /// The lambda returns null only because Call needs a result. That null is dropped, so a caller
    /// cannot tell a failed call from a completed one.
    /// </summary>
    public static void CallJavaFunc(JavaObject? obj, string funcName, params object?[]? args) =>
        Call<object?>(obj, funcName, null, "CallJavaFunc instance not exist:funcName = ", o => { o.Call(funcName, args); return null; });

    /// <summary>
    /// False is ambiguous: SDKManager.DoExitGame gets it when Java answers false, when there is no
    /// manager and when the call throws.
    /// </summary>
    public static bool CallJavaFuncBool(JavaObject? obj, string funcName, params object?[]? args) =>
        Call(obj, funcName, false, "CallJavaFuncBool instance not exist:funcName = ", o => o.Call<bool>(funcName, args));

    public static int CallJavaFuncInt(JavaObject? obj, string funcName, params object?[]? args) =>
        Call(obj, funcName, 0, "CallJavaFuncInt instance not exist:funcName = ", o => o.Call<int>(funcName, args));

    public static string? CallJavaFuncString(JavaObject? obj, string funcName, params object?[]? args) =>
        Call(obj, funcName, null, "CallJavaFuncString instance not exist:funcName = ", o => o.Call<string?>(funcName, args));

    /// <summary>
    /// A missing handle passes down the chain: without a manager, SDKManager.GetPlugin hands null
    /// in here and gets null back.
    /// </summary>
    public static JavaObject? CallJavaFuncObject(JavaObject? obj, string funcName, params object?[]? args) =>
        Call(obj, funcName, null, "CallJavaFuncObject instance not exist:funcName = ", o => o.Call<JavaObject?>(funcName, args));

    public static void CallJavaStaticFunc(JavaClass? cls, string funcName, params object?[]? args) =>
        Call<object?>(cls, funcName, null, "CallJavaStaticFunc cls not exist:funcName = ", c => { c.CallStatic(funcName, args); return null; });

    public static bool CallJavaStaticFuncBool(JavaClass? cls, string funcName, params object?[]? args) =>
        Call(cls, funcName, false, "CallJavaStaticFuncBool cls not exist:funcName = ", c => c.CallStatic<bool>(funcName, args));

    public static int CallJavaStaticFuncInt(JavaClass? cls, string funcName, params object?[]? args) =>
        Call(cls, funcName, 0, "CallJavaStaticFuncInt cls not exist:funcName = ", c => c.CallStatic<int>(funcName, args));

    public static string? CallJavaStaticFuncString(JavaClass? cls, string funcName, params object?[]? args) =>
        Call(cls, funcName, null, "CallJavaStaticFuncString cls not exist:funcName = ", c => c.CallStatic<string?>(funcName, args));

    /// <summary>
    /// SDKManager.getInstance stores this result; a null leaves its field empty, so its next call
    /// repeats the lookup.
    /// </summary>
    public static JavaObject? CallJavaStaticFuncObject(JavaClass? cls, string funcName, params object?[]? args) =>
        Call(cls, funcName, null, "CallJavaStaticFuncObject cls not exist:funcName = ", c => c.CallStatic<JavaObject?>(funcName, args));

    private static TResult Call<TResult, TTarget>(TTarget? target, string funcName, TResult fallback, string missingMessage, Func<TTarget, TResult> call)
        where TTarget : class
    {
        if (target == null)
        {
            // For a missing manager in GetPlugin this logs "CallJavaFuncObject instance not
            // exist:funcName = getPlugin".
            EngineLog.Error(missingMessage + funcName);
            return fallback;
        }
        try
        {
            return call(target);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message);
            EngineLog.Error(e.StackTrace ?? "");
            return fallback;
        }
    }

    /// <summary>
    /// Both type arguments must stay written out. Left to inference, the call would pick this more
    /// specific overload again and recurse without end.
    /// </summary>
    private static TResult Call<TResult>(JavaObject? target, string funcName, TResult fallback, string missingMessage, Func<JavaObject, TResult> call) =>
        Call<TResult, JavaObject>(target, funcName, fallback, missingMessage, call);

    private static TResult Call<TResult>(JavaClass? target, string funcName, TResult fallback, string missingMessage, Func<JavaClass, TResult> call) =>
        Call<TResult, JavaClass>(target, funcName, fallback, missingMessage, call);
}
