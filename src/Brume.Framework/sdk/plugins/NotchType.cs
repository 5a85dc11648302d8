namespace SDK.Plugins;

/// <summary>The maker's kind of screen notch.</summary>
public enum NotchType
{
    NONE = 0,
    ANDROID = 1,
    HW = 2,
    MI = 3,
    OPPO = 4,
    VIVO = 5,
    SAMSUNG = 6,
    IPHONE = 7,
}
