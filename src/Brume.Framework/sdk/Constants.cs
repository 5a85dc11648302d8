/*
 * Holds the fixed keys for asking the Java side for a plugin. SDKManager.GetPlugin passes a name
 * unchanged to the Java getPlugin method, and PluginHandle keeps the object that comes back. The
 * compiler cannot check a spelling against the Java side, so a changed value shows up only at run
 * time.
 */
namespace SDK;

/// <summary>The names under which the Java SDK manager hands out its plugins.</summary>
public static class Constants
{
    /// <summary>
    /// Each value is the field's name without PLUGIN_NAME_ and with _PLUGIN added, so
    /// PLUGIN_NAME_SPLIT_PACKAGE holds SPLIT_PACKAGE_PLUGIN. As static readonly fields, these
    /// cannot serve as case labels or attribute arguments.
    /// </summary>
    public static readonly string PLUGIN_NAME_APPSFLYER = "APPSFLYER_PLUGIN";
    public static readonly string PLUGIN_NAME_FACEBOOK = "FACEBOOK_PLUGIN";
    public static readonly string PLUGIN_NAME_SCREEN = "SCREEN_PLUGIN";
    public static readonly string PLUGIN_NAME_SHUMEI = "SHUMEI_PLUGIN";
    public static readonly string PLUGIN_NAME_CUSTOMER_SERVICE = "CUSTOMER_SERVICE_PLUGIN";
    public static readonly string PLUGIN_NAME_GDT = "GDT_PLUGIN";
    public static readonly string PLUGIN_NAME_TOUTIAO = "TOUTIAO_PLUGIN";
    public static readonly string PLUGIN_NAME_OAID = "OAID_PLUGIN";
    public static readonly string PLUGIN_NAME_ALIPAY = "ALIPAY_PLUGIN";
    public static readonly string PLUGIN_NAME_WEIXIN = "WEIXIN_PLUGIN";
    public static readonly string PLUGIN_NAME_SYSTEM = "SYSTEM_PLUGIN";
    public static readonly string PLUGIN_NAME_QQ = "QQ_PLUGIN";
    public static readonly string PLUGIN_NAME_HUAWEI = "HUAWEI_PLUGIN";
    public static readonly string PLUGIN_NAME_GISM = "GISM_PLUGIN";
    public static readonly string PLUGIN_NAME_CNOFFICIAL = "CNOFFICIAL_PLUGIN";
    public static readonly string PLUGIN_NAME_PAY = "PAY_PLUGIN";
    public static readonly string PLUGIN_NAME_LOGIN = "LOGIN_PLUGIN";
    public static readonly string PLUGIN_NAME_SHARE = "SHARE_PLUGIN";
    public static readonly string PLUGIN_NAME_SOCIAL = "SOCIAL_PLUGIN";
    /// <summary>
    /// SDKManager.GetChannelPlugin does not use this name; it calls the Java method
    /// getChannelPlugin without an argument.
    /// </summary>
    public static readonly string PLUGIN_NAME_CHANNEL = "CHANNEL_PLUGIN";
    public static readonly string PLUGIN_NAME_GMS = "GMS_PLUGIN";
    public static readonly string PLUGIN_NAME_SPLIT_PACKAGE = "SPLIT_PACKAGE_PLUGIN";
}
