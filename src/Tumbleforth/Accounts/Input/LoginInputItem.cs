using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Accounts.Input;

/// <summary>
/// The input fields of an account page (phone with dialling code, e-mail, password,
/// confirmation, secure code) and their error marks: reads the typed values, checks each field
/// when the player leaves it and the whole page when a button is pressed, and shows the marks
/// of the wrong fields. A page carries only the fields it needs; absent ones are skipped.
/// </summary>
public sealed partial class LoginInputItem
{
    public Node? phoneRoot;
    private TextInput? _phoneInput;
    public Node? emailRoot;
    private TextInput? _emailInput;
    public Node? pwdRoot;
    private TextInput? _pwdInput;
    public Node? pwdConfirmRoot;
    private TextInput? _pwdConfirmInput;
    private Node? _phoneErrorTips;
    private Node? _emailErrorTips;
    private Node? _pwdErrorTips;
    private Node? _pwdConfirmErrorTips;
    private Node? _secureCodeInputCom;
    private TextInput? _secureCodeInput;
    private Node? _secureCodeErrorTips;
    public Dropdown? dropdown;

    // Handlers attached to the current page, so a rebind can detach them.
    private readonly List<Action> _detach = new();

    /// <summary>Set by the registration form: the e-mail check refuses spaces with its own message.</summary>
    public bool isRegister;

    public string phone { get => _phoneInput?.Text ?? ""; set { if (_phoneInput != null) _phoneInput.Text = value; } }
    public string email { get => _emailInput?.Text ?? ""; set { if (_emailInput != null) _emailInput.Text = value; } }
    public string password { get => _pwdInput?.Text ?? ""; set { if (_pwdInput != null) _pwdInput.Text = value; } }
    public string secureCode { get => _secureCodeInput?.Text ?? ""; set { if (_secureCodeInput != null) _secureCodeInput.Text = value; } }
    public string pwdConfirm { get => _pwdConfirmInput?.Text ?? ""; set { if (_pwdConfirmInput != null) _pwdConfirmInput.Text = value; } }

    /// <summary>The dialling code chosen in the drop-down ("" without a phone field).</summary>
    public string dialingCode => dropdown is { Options.Count: > 0 } d ? d.Options[d.Value] : "";

    public bool pwdInputTypeIsPassword
    {
        get => _pwdInput?.Masked ?? false;
        set => SetMasked(_pwdInput, value);
    }

    public bool pwdConfirmInputTypeIsPassword
    {
        get => _pwdConfirmInput?.Masked ?? false;
        set => SetMasked(_pwdConfirmInput, value);
    }

    public TextInput? PhoneInput => _phoneInput;
    public TextInput? EmailInput => _emailInput;
    public TextInput? PasswordInput => _pwdInput;
    public TextInput? PasswordConfirmInput => _pwdConfirmInput;
    public TextInput? SecureCodeInput => _secureCodeInput;
    public Node? EmailErrorMark => _emailErrorTips;
    public Node? PhoneErrorMark => _phoneErrorTips;
    public Node? PasswordErrorMark => _pwdErrorTips;
    public Node? PasswordConfirmErrorMark => _pwdConfirmErrorTips;
    public Node? SecureCodeErrorMark => _secureCodeErrorTips;

    private static void SetMasked(TextInput? field, bool masked)
    {
        if (field == null) return;
        field.Masked = masked;
        // Redraw the shown text now, not at the field's next frame.
        var text = field.Text;
        field.SetTextWithoutNotify(text + " ");
        field.SetTextWithoutNotify(text);
    }

    /// <summary>Binds the group to a page: finds its fields, hides the marks, fills the codes, attaches the handlers.</summary>
    public void Init(Node root)
    {
        foreach (var d in _detach) d();
        _detach.Clear();

        phoneRoot = ByName(root, "phone");
        _phoneInput = Input(root, "phone/inputPhone");
        emailRoot = ByName(root, "email");
        _emailInput = Input(root, "email/inputEmail");
        pwdRoot = ByName(root, "password");
        _pwdInput = Input(root, "password/inputPassword");
        pwdConfirmRoot = ByName(root, "passwordConfirm");
        _pwdConfirmInput = Input(root, "passwordConfirm/inputPasswordConfirm");
        _phoneErrorTips = ByName(root, "errorPhone");
        _emailErrorTips = root.Find("email/errorEmail");
        _pwdErrorTips = ByName(root, "errorPassword");
        _pwdConfirmErrorTips = ByName(root, "errorPasswordConfirm");
        _secureCodeInputCom = ByName(root, "code");
        _secureCodeInput = Input(root, "code/inputCode");
        _secureCodeErrorTips = ByName(root, "errorCode");
        dropdown = phoneRoot?.Find("inputPhone/dropdown")?.GetComponent<Dropdown>();

        foreach (var mark in new[] { _phoneErrorTips, _emailErrorTips, _pwdErrorTips, _pwdConfirmErrorTips, _secureCodeErrorTips }) mark?.SetActive(false);

        if (phoneRoot != null && dropdown != null && !HasCodes(dropdown))
        {
            // Options the page itself carries stay in front of the codes; a page bound again
            // (a tab switched back and forth) keeps one copy of the list.
            dropdown.AddOptions(CountryAreCode.List);
        }

        OnEndEdit(_secureCodeInput, OnInputCommitSecureCode);
        OnEndEdit(_emailInput, OnInputCommitEmail);
        OnEndEdit(_pwdInput, OnInputCommitPassword);
        OnEndEdit(_pwdConfirmInput, OnInputCommitPwdConfirm);
        OnValueChanged(_pwdInput, OnPasswordPairEdited);
        OnValueChanged(_pwdConfirmInput, OnPasswordPairEdited);
        OnEye(pwdRoot, () => pwdInputTypeIsPassword = !pwdInputTypeIsPassword);
        OnEye(pwdConfirmRoot, () => pwdConfirmInputTypeIsPassword = !pwdConfirmInputTypeIsPassword);
    }

    private void OnEndEdit(TextInput? field, Action<string> handler)
    {
        if (field == null) return;
        field.EndEdit += handler;
        _detach.Add(() => field.EndEdit -= handler);
    }

    private void OnValueChanged(TextInput? field, Action<string> handler)
    {
        if (field == null) return;
        field.ValueChanged += handler;
        _detach.Add(() => field.ValueChanged -= handler);
    }

    private void OnEye(Node? group, Action toggle)
    {
        var eye = group?.FindByName("eye")?.GetComponent<Button>();
        if (eye == null) return;
        eye.Click += toggle;
        _detach.Add(() => eye.Click -= toggle);
    }

    private static bool HasCodes(Dropdown list)
    {
        var codes = CountryAreCode.List;
        var options = list.Options;
        if (options.Count < codes.Count) return false;
        var start = options.Count - codes.Count;
        for (var i = 0; i < codes.Count; i++)
        {
            if (options[start + i] != codes[i]) return false;
        }
        return true;
    }

    /// <summary>The root itself or its first descendant of that name, inactive ones included.</summary>
    private static Node? ByName(Node root, string name) => root.Name == name ? root : root.FindByName(name);

    private static TextInput? Input(Node root, string path) => root.Find(path)?.GetComponent<TextInput>();
}
