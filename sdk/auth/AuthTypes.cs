namespace Heron;

/// <summary>The outcome of an authorisation; <see cref="status"/> <see cref="AuthStatus.AUTH_SUCCESS"/> carries a code.</summary>
public sealed class AuthMessage
{
    public int status;
    public string auth_code = "";
    public string result = "";
    public string auth_tag = "";
    public string error_message = "";
}

public static class AuthStatus
{
    public const int SDK_ERR = 99;
    public const int NOT_IMP = 100;
    public const int ALIPAY_ERR = 101;
    public const int WECHAT_ERR = 102;
    public const int AUTH_SUCCESS = 200;
}

public enum AuthType
{
    AUTH_ALI = 0,
    AUTH_WECHAT = 1,
}
