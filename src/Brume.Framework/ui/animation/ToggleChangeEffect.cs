using Brume.Platform.Mathematics;
using Brume.Platform.Scene;
using Brume.Platform.UI;

/// <summary>Colours a label and shows or hides objects as the toggle on its object turns on and off.</summary>
public class ToggleChangeEffect : Component
{
    public Color onColor = Color.White;

    public Color offColor = Color.White;

    public Text? text;

    public List<SceneObject> onObjects = new();

    public List<SceneObject> offObjects = new();

    public void SetEffect(bool isOn)
    {
        if (text != null) text.Color = isOn ? onColor : offColor;
        foreach (var obj in onObjects)
        {
            if (!SceneObject.IsNullOrDestroyed(obj)) obj.SetActive(isOn);
        }
        foreach (var obj in offObjects)
        {
            if (SceneObject.IsNullOrDestroyed(obj)) continue;
            // Its own object stays active, so the toggle keeps working: only its image comes and goes.
            if (ReferenceEquals(obj, SceneObject))
            {
                var image = obj.GetComponent<Image>();
                if (image != null) image.Enabled = !isOn;
            }
            else
            {
                obj.SetActive(!isOn);
            }
        }
    }

    protected override void OnStart()
    {
        var toggle = SceneObject.GetComponent<Toggle>();
        if (toggle == null) return;
        toggle.OnValueChanged.AddListener(SetEffect);
        SetEffect(toggle.IsOn);
    }
}
