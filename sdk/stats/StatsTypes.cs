namespace Heron;

/// <summary>A push notification the SDK reports.</summary>
public sealed class PushMessage
{
    public string title = "";
    public string content = "";
}

/// <summary>The SDK's in-app event names.</summary>
public static class InAppEvent
{
    public const string HERON_EVENT_CASH_OUT = "heron_cash_out";
    public const string HERON_EVENT_BIND_WX_PAY = "heron_wxpay_bind";
    public const string HERON_EVENT_BIND_ALI_PAY = "heron_alipay_bind";
}

/// <summary>Keys of the SDK's device variables.</summary>
public static class RemoteVariable
{
    public const string UMENG_DEVICE_ID = "heron_umeng_device_id";
    public const string IMEI = "heron_key_imei";
    public const string ANDROID_ID = "heron_key_android_id";
    public const string OAID = "heron_key_oaid";
    public const string GAID = "heron_key_gaid";
    public const string HERON_ID = "heron_key_heron_id";
}
