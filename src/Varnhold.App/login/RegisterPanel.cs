using System.Globalization;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Varnhold.App.Ui;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Platform.Web;

namespace Varnhold.App.Login;

/// <summary>
/// In-app account registration on the test realm: a modal card with an account and two password
/// fields. It checks the entries, posts them once to the realm host's registration service and
/// shows the answer; on success it shows the recovery code and hands account and password back to
/// its owner. Neither the request nor the password is ever logged, and every text the service sends
/// is escaped before it reaches the rich-text status line.
/// </summary>
public sealed partial class RegisterPanel
{
    public const int Port = 39963;
    public const int TimeoutSeconds = 60;

    /// <summary>The most reply bytes taken: the reply is a few short texts.</summary>
    public const int ReplyCap = 64 * 1024;
    public const string BadAccount = "Account must be 4-16 letters, numbers or underscores.";
    public const string BadPassword = "Password must be 8-16 letters or numbers.";
    public const string Mismatch = "The passwords don't match.";
    public const string NoHost = "Enter the server host on the login screen first.";
    public const string Sending = "Creating the account...";
    public const string Unreachable = "Can't reach the server to register.";

    /// <summary>The request body, fields in this order.</summary>
    public sealed record Request(
        [property: JsonPropertyName("username")] string Username,
        [property: JsonPropertyName("password")] string Password);

    /// <summary>The service's answer; every field optional.</summary>
    public sealed class Reply
    {
        [JsonPropertyName("error")] public string? Error { get; set; }
        [JsonPropertyName("message")] public string? Message { get; set; }
        [JsonPropertyName("recoveryCode")] public string? RecoveryCode { get; set; }
    }

    [GeneratedRegex(@"\A[A-Za-z0-9_]{4,16}\z")]
    private static partial Regex AccountRule();

    [GeneratedRegex(@"\A[A-Za-z0-9]{8,16}\z")]
    private static partial Regex PasswordRule();

    private readonly UiNode _root;
    private readonly InputField _account;
    private readonly InputField _password;
    private readonly InputField _confirm;
    private readonly Label _status;
    private readonly Button _send;
    private readonly Func<string> _host;
    private readonly Action<string, string> _registered;
    private bool _busy;

    readonly Dispatcher? _dispatcher;

    /// <param name="dispatcher">Where the registration reply completes (the frame loop's); without one the service is unreachable.</param>
    public RegisterPanel(UiNode canvas, Func<string> host, Action<string, string> registered, Dispatcher? dispatcher = null)
    {
        _dispatcher = dispatcher;
        _host = host;
        _registered = registered;
        _root = UiKit.Stretch("Register", canvas, new UiColor(0, 0, 0, 0.75f));
        var card = UiKit.Box("Card", _root, 760, 700, UiKit.Panel);
        UiKit.Label(UiKit.Row(card, 20, 70, 40), "CREATE ACCOUNT", 40, TextAnchor.MiddleCenter, UiKit.Accent).RaycastTarget = false;
        _account = UiKit.Input(UiKit.Row(card, 110, 80, 40), "Account (4-16 letters, numbers, _)");
        _password = UiKit.Input(UiKit.Row(card, 210, 80, 40), "Password (8-16 letters or numbers)", password: true);
        _confirm = UiKit.Input(UiKit.Row(card, 310, 80, 40), "Confirm password", password: true);
        _send = UiKit.Button(UiKit.Row(card, 420, 90, 40), "REGISTER", Send, 40, new UiColor(0.15f, 0.45f, 0.2f, 1));
        UiKit.Button(UiKit.Row(card, 530, 70, 40), "BACK", () => Visible = false, 30, new UiColor(0.3f, 0.25f, 0.35f, 1));
        _status = UiKit.Label(UiKit.Row(card, 610, 80, 40), "", 24, TextAnchor.UpperCenter, UiKit.Muted);
        _status.RaycastTarget = false;
        // Return registers, Escape goes back, Tab walks the three fields from the account down.
        var form = _root.AddComponent<UiForm>();
        form.DefaultButton(_send);
        form.Close = () => Visible = false;
        form.Initial = () => _account;
        _root.SetActive(false);
    }

    /// <summary>Where requests go; the running loop gets a shared client on first use unless one is set.</summary>
    public HttpService? Http { get; set; }

    /// <summary>The service's port; tests point it at a test realm listening elsewhere.</summary>
    public int ServicePort { get; set; } = Port;

    public bool Visible
    {
        get => _root.ActiveSelf;
        set
        {
            _root.SetActive(value);
            if (!value) return;
            _root.SetAsLastSibling();
            _status.Text = "";
            _password.Text = "";
            _confirm.Text = "";
        }
    }

    public string Status => _status.Text;

    public bool Busy => _busy;

    internal InputField AccountField => _account;
    internal InputField PasswordField => _password;
    internal InputField ConfirmField => _confirm;
    internal Button SendButton => _send;

    /// <summary>The register button: checks the entries and sends one request.</summary>
    public void Send()
    {
        if (_busy) return;
        string account = _account.Text.Trim();
        string password = _password.Text;
        var refusal = Check(account, password, _confirm.Text);
        if (refusal != null)
        {
            _status.Text = refusal;
            return;
        }
        string host = HostOf(_host());
        if (host.Length == 0)
        {
            _status.Text = NoHost;
            return;
        }
        Http ??= _dispatcher != null ? new HttpService(_dispatcher) : null;
        if (Http == null)
        {
            _status.Text = Unreachable;
            return;
        }
        var body = Json.WriteUtf8(new Request(account, password));
        var request = Http.Post("http://" + host + ":" + ServicePort.ToString(CultureInfo.InvariantCulture) + "/register",
            body, "application/json", TimeoutSeconds).Limit(ReplyCap);
        _busy = true;
        _send.Interactable = false;
        _status.Text = Sending;
        request.Completed += done =>
        {
            _busy = false;
            _send.Interactable = true;
            bool created = Answer(done.Result, done.ResponseCode, done.Text, out var status);
            _status.Text = status;
            done.Dispose();
            if (created) _registered(account, password);
        };
        request.Send();
    }

    /// <summary>The first entry check that fails, or none.</summary>
    public static string? Check(string account, string password, string confirm)
    {
        if (!AccountRule().IsMatch(account)) return BadAccount;
        if (!PasswordRule().IsMatch(password)) return BadPassword;
        if (!string.Equals(confirm, password, StringComparison.Ordinal)) return Mismatch;
        return null;
    }

    /// <summary>The host part of the login screen's endpoint text: a port after the last ":" is dropped.</summary>
    public static string HostOf(string? endpoint)
    {
        var text = (endpoint ?? "").Trim();
        int colon = text.LastIndexOf(':');
        return colon > 0 ? text[..colon] : text;
    }

    /// <summary>The status for a finished request; true when the account was created.</summary>
    public static bool Answer(HttpResult result, long code, string body, out string status)
    {
        var reply = Json.Read<Reply>(body);
        if (code == 200 && !string.IsNullOrEmpty(reply?.RecoveryCode))
        {
            status = "<color=#7dff7d>Account created.</color> Recovery code (write it down, it is shown once):\n<color=#ffd24a>"
                + RichText.Escape(reply.RecoveryCode) + "</color>";
            return true;
        }
        if (reply?.Error != null) status = RichText.Escape(RichText.OneLine(reply.Error));
        else if (result == HttpResult.ConnectionError) status = Unreachable;
        else status = "Registration failed (" + code.ToString(CultureInfo.InvariantCulture) + ").";
        return false;
    }
}
