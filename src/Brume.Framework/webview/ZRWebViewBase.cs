/// <summary>The page-event handlers of a web view; the facade overrides them to call the scripts' callbacks.</summary>
public abstract class ZRWebViewBase
{
    public virtual void OnPageStart(string url)
    {
    }

    public virtual void OnPageProgressChanged(string url, float process)
    {
    }

    public virtual void OnPageError(string url, int code, string msg)
    {
    }

    public virtual void OnPageFinish(string url)
    {
    }

    public virtual void OnMessageReceived(string msg)
    {
    }

    public virtual void OnJsFuncCall(string msg)
    {
    }

    public virtual void OnDestroy(object obj)
    {
    }

    public virtual void OnDestroy()
    {
    }

    public virtual void OnHide()
    {
    }
}
