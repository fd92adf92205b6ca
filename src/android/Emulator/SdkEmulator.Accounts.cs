namespace Bramble.Android;

public sealed partial class SdkEmulator
{
    private readonly Dictionary<string, int> _loginAttempts = new(StringComparer.Ordinal);
    private AccessTokenProfile? _token;

    /// <summary>The token of the logged-in account, or null.</summary>
    public AccessTokenProfile? CurrentToken => _token;

    /// <summary>A login of one kind: success with the profile's token, or the kind's failure message.</summary>
    internal void Login(string kind, string success, string failure, bool visitor)
    {
        Profile.Login.Kinds.TryGetValue(kind, out var own);
        var at = own?.Seconds is { } seconds ? Now + seconds : (double?)null;
        void Send(string handler, Func<string?> payload) => Schedule(handler, at ?? Now + Profile.DelayOf(handler), payload);

        var failuresBefore = own?.FailuresBeforeSuccess ?? Profile.Login.FailuresBeforeSuccess;
        var attempts = _loginAttempts.TryGetValue(kind, out var n) ? n : 0;
        _loginAttempts[kind] = attempts + 1;
        if (!(own?.Succeeds ?? Profile.Login.Succeeds) || attempts < failuresBefore)
        {
            var error = SdkJson.Text(SdkJson.Error(own?.Error ?? Profile.Login.Error));
            Send(failure, () => error);
            return;
        }

        if (Profile.Login.RequiresStartup && !IsStarted)
        {
            Send(failure, () => SdkJson.Text(SdkJson.Error(SdkJson.ErrorOf("login", 2002, "sdk not started"))));
            return;
        }

        var source = visitor ? Profile.Login.VisitorToken ?? Profile.Login.Token : Profile.Login.Token;
        _token = new AccessTokenProfile
        {
            AccountID = source.AccountID,
            SessionToken = source.SessionToken,
            LinkedAccounts = [.. source.LinkedAccounts],
            LastLoginTimestamp = source.LastLoginTimestamp,
            CurrentNickName = source.CurrentNickName,
        };
        var token = _token;
        Send(success, () => SdkJson.Text(SdkJson.Token(token)));
    }

    internal void Logout()
    {
        var account = _token?.AccountID ?? string.Empty;
        _token = null;
        Answer("sdkLogoutSuccess", account);
    }

    internal string? CurrentAccessTokenJson() => _token is null ? null : SdkJson.Text(SdkJson.Token(_token));

    internal void VerifySessionToken(string? sessionToken)
    {
        if (_token is not null && sessionToken == _token.SessionToken)
        {
            Answer("verifySessionTokenSuccess", string.Empty);
        }
        else
        {
            Answer("verifySessionTokenFailed", SdkJson.Text(SdkJson.Error(SdkJson.ErrorOf("login", 2003, "invalid session token"))));
        }
    }

    /// <summary>Sends an auth code to a phone or e-mail address; an empty address fails.</summary>
    internal void FetchAuthCode(string? address, string success, string failure)
    {
        if (string.IsNullOrEmpty(address))
        {
            Answer(failure, SdkJson.Text(SdkJson.Error(SdkJson.ErrorOf("login", 2004, "no address for the auth code"))));
        }
        else
        {
            Answer(success, string.Empty);
        }
    }

    internal void ResetPassword(string? email, string? password, string? code)
    {
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password) || string.IsNullOrEmpty(code))
        {
            Answer("resetPasswordWithEmailFailed", SdkJson.Text(SdkJson.Error(SdkJson.ErrorOf("login", 2005, "e-mail, password and code are needed"))));
        }
        else
        {
            Answer("resetPasswordWithEmailSuccess", email);
        }
    }

    /// <summary>Links the logged-in account with another identity (an account type number).</summary>
    internal void Link(int accountType, string success, string failure)
    {
        if (_token is null)
        {
            Answer(failure, SdkJson.Text(SdkJson.Error(SdkJson.ErrorOf("link", 2101, "not logged in"))));
            return;
        }

        if (!_token.LinkedAccounts.Contains(accountType))
        {
            _token.LinkedAccounts.Add(accountType);
        }

        Answer(success, string.Empty);
    }

    internal void BindAccounts(JavaObject map)
    {
        Answer("bindAccountsSuccess", map.Describe());
    }

    internal void ShowLinkAccountView() => Answer("linkAccountViewSuccess", string.Empty);

    internal void ShowSwitchAccountView()
    {
        var token = _token ?? Profile.Login.Token;
        Answer("switchAccountSuccess", SdkJson.Text(SdkJson.Token(token)));
    }

    internal void ShowDeleteAccountView()
    {
        _token = null;
        Answer("deleteAccountSuccess", string.Empty);
    }

    internal bool IsAccountOnlyTourist() => _token is { LinkedAccounts: [8] };
}
