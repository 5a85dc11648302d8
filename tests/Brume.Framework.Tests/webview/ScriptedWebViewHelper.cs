/*
 * Stands in for the Java helper behind the web view. Commands append their name and arguments to
 * Calls as one text, while the two queries answer without recording, so tests can compare the list
 * exactly. The lower-case method names are the ones the calls arrive under and must not be
 * changed.
 */
using System.Globalization;
using Brume.Platform.Java;

namespace Brume.Framework.Tests.WebView;

/// <summary>A web view helper as the Java side would offer it, recording every call it gets, in order.</summary>
public sealed class ScriptedWebViewHelper
{
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Kept so that a test can check which proxy was handed over.
    /// </summary>
    public JavaProxy? Observer { get; private set; }

    /// <summary>
    /// Set by the test to choose what isCanBack answers.
    /// </summary>
    public bool CanBack { get; set; }

    public void create() => Calls.Add("create");

    public void setMessageObserver(JavaProxy observer)
    {
        Observer = observer;
        Calls.Add("setMessageObserver");
    }

    public void load(string url) => Calls.Add("load " + url);

    public void show(bool hideNavigationBar) => Calls.Add("show " + hideNavigationBar);

    public void hide() => Calls.Add("hide");

    public void refresh() => Calls.Add("refresh");

    public void destroy() => Calls.Add("destroy");

    public void setSize(int width, int height) => Calls.Add("setSize " + width + " " + height);

    /// <summary>
    /// The invariant culture keeps 4.5 written with a dot whatever the locale of the machine.
    /// </summary>
    public void setPoint(float x, float y) => Calls.Add("setPoint " + x.ToString(CultureInfo.InvariantCulture) + " " + y.ToString(CultureInfo.InvariantCulture));

    public void setOrientation(int orientation) => Calls.Add("setOrientation " + orientation);

    public string getUserAgent() => "scripted agent";

    public bool isCanBack() => CanBack;

    public void backDown() => Calls.Add("backDown");
}
