namespace Cleanroom.Record;

/// <summary>A learning record store's basic-authentication login. Its text form never shows the password.</summary>
public sealed record LrsLogin(string User, string Password)
{
    public const string UserVariable = "CLEANROOM_LRS_USER";
    public const string PasswordVariable = "CLEANROOM_LRS_PASSWORD";

    /// <summary>The login from the environment, when both variables are set.</summary>
    public static LrsLogin? FromEnvironment()
    {
        var user = Environment.GetEnvironmentVariable(UserVariable);
        var password = Environment.GetEnvironmentVariable(PasswordVariable);
        return string.IsNullOrEmpty(user) || password == null ? null : new LrsLogin(user, password);
    }

    public override string ToString() => $"LrsLogin {{ User = {User}, Password = *** }}";
}
