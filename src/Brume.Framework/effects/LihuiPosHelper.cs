using System.Numerics;
using Brume.Platform.Scene;
using Brume.Platform.UI;

/// <summary>
/// Steps through a list of character-portrait ids and records, per id, where the portrait image stands, so that
/// a position table of the portraits can be built while they are arranged. Setting up the image and saving the
/// table lie outside this tool.
/// </summary>
public class LihuiPosHelper : Component
{
    public List<int> lihuiList = new();

    public Dictionary<int, Vector2> posDic = new();

    public int curLihuiIndex;

    /// <summary>The portrait's raw image; nothing here assigns it.</summary>
    public RawImage? lihui;

    /// <summary>The id at the current index.</summary>
    public int LihuiId => lihuiList[curLihuiIndex];

    /// <summary>Records where the portrait stands for the current id; without the image or a valid index nothing is recorded.</summary>
    public void Apply()
    {
        if (lihui == null || curLihuiIndex < 0 || curLihuiIndex >= lihuiList.Count) return;
        var p = lihui.Transform.LocalPosition;
        posDic[LihuiId] = new Vector2(p.X, p.Y);
    }

    public void Next()
    {
        if (curLihuiIndex + 1 < lihuiList.Count) curLihuiIndex++;
    }

    public void Prev()
    {
        if (curLihuiIndex - 1 >= 0) curLihuiIndex--;
    }

    public void Jump(int lihuiId)
    {
        var index = lihuiList.IndexOf(lihuiId);
        if (index >= 0) curLihuiIndex = index;
    }

    public void Init()
    {
    }

    public void Save()
    {
    }

    public void Refresh()
    {
    }
}
