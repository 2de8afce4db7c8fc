/*
 * Shows the sign-in dialog for a SignInPrompt and turns its buttons into calls on that prompt.
 * Install hooks Show into the game services' client; Show makes the dialog from its resource,
 * registering that first if needed, and hands it the prompt. The three action buttons go through
 * Send, which checks the fields, locks the buttons and waits for the prompt's callback. The prompt
 * field tells whether an outcome is still owed: success and Close clear it before the object is
 * destroyed, so OnDestroyed abandons only an unsettled sign-in.
 */
using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Input;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Engine.Web;
using Zanplo.Game.Screens.Texts;
using Zanplo.Game.Services;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>
/// The game services' sign-in, over everything else: play as a guest under a name, or sign in or create an
/// account with a name and a password. Closing it (the close button, Escape) cancels the sign-in. Each
/// showing is a fresh copy of the resource object "SignInDialog".
/// </summary>
public sealed class SignInDialog : Component
{
    public const string ResourceName = "SignInDialog";

    public TextField? nameField;
    public TextField? passwordField;
    public Label? errorLabel;
    public Button[] actionButtons = [];

    /// <summary>
    /// Null until Show assigns it and again once the sign-in is settled; Send does nothing while it
    /// is null.
    /// </summary>
    private SignInPrompt? _prompt;

    /// <summary>Makes the client show this dialog whenever the server asks the player to sign in.</summary>
    public static void Install(Runtime runtime) => GameServicesClient.Of(runtime).ShowPrompt = prompt => Show(prompt);

    public static SignInDialog? Show(SignInPrompt prompt)
    {
        var runtime = Runtime.Current;
        if (!runtime.HasResource(ResourceName))
            RegisterResource(runtime);
        var dialog = runtime.Instantiate(ResourceName)?.GetComponent<SignInDialog>();
        if (dialog is null)
        {
            // With no dialog to answer it, the prompt is cancelled here so that the sign-in is not
            // left waiting.
            prompt.Cancel();
            return null;
        }
        dialog._prompt = prompt;
        dialog.nameField?.Focus();
        return dialog;
    }

    /// <summary>
    /// The password is dropped, so text left in that field neither blocks a guest nor reaches the
    /// prompt.
    /// </summary>
    public void PlayAsGuest() => Send(requirePassword: false, (p, name, _, error) => p.Guest(name, error));

    public void SignIn() => Send(requirePassword: true, (p, name, password, error) => p.SignIn(name, password, error));

    public void CreateAccount() => Send(requirePassword: true, (p, name, password, error) => p.Register(name, password, error));

    /// <summary>Closing the dialog: the sign-in is cancelled.</summary>
    public void Close()
    {
        _prompt?.Cancel();
        // Cleared before the destroy, or OnDestroyed would abandon a prompt that was just
        // cancelled.
        _prompt = null;
        Runtime.Destroy(Owner);
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.WasKeyPressed(Key.Escape) || input.WasButtonPressed(GamepadButtons.B))
            Close();
    }

    protected override void OnDestroyed()
    {
        // A dialog that goes with its scene is no refusal; the sign-in still hears an outcome.
        _prompt?.Abandon();
        _prompt = null;
    }

    /// <summary>
    /// Shared path of the three actions: the delegate picks the prompt's method, and its last
    /// argument is the callback that takes a problem text, or null on success.
    /// </summary>
    private void Send(bool requirePassword, Action<SignInPrompt, string, string, Action<string?>> send)
    {
        if (_prompt is not { IsFinished: false } prompt)
            return;
        // Only the name is trimmed: " Ann " is sent as "Ann" and three spaces count as no name,
        // while a password of one space has length 1 and passes.
        var name = nameField?.Value.Trim() ?? "";
        var password = passwordField?.Value ?? "";
        if (name.Length == 0)
        {
            ShowError(MenuTexts.SignIn.NoName);
            return;
        }
        if (requirePassword && password.Length == 0)
        {
            ShowError(MenuTexts.SignIn.NoPassword);
            return;
        }
        ShowError(MenuTexts.SignIn.Wait);
        // Locked only after both checks, so a missing name or password leaves the buttons usable.
        // The close button is not among them and still works during the wait.
        SetButtons(false);
        send(prompt, name, password, problem =>
        {
            // The answer may come after the player has closed the dialog; its controls must not be
            // touched then.
            if (IsDestroyed)
                return;
            SetButtons(true);
            if (problem is not null)
            {
                ShowError(problem);
                return;
            }
            // The sign-in succeeded, so OnDestroyed must find nothing to abandon.
            _prompt = null;
            Runtime.Destroy(Owner);
        });
    }

    private void ShowError(string text)
    {
        if (errorLabel is not null)
            GameText.Set(errorLabel, text);
    }

    private void SetButtons(bool interactable)
    {
        foreach (var button in actionButtons)
            button.Interactable = interactable;
    }

    public static Template RegisterResource(Runtime runtime)
    {
        var template = new Template(ResourceName, root =>
        {
            root.AddComponent<Canvas>(c => c.SortOrder = 60);
            var layer = Fill(root, "Layer").Owner;
            Backdrop(layer, "Backdrop");
            var card = Card(layer, new Vector2(900, 1240));
            Ribbon(card, MenuTexts.SignIn.Title, Blue);
            var close = RoundButton(card.Owner, "CloseButton", new Vector2(1, 0), new Vector2(-20, 20), 110, Pink, "close");
            MirrorParts(close, close);
            // What an account does depends on the server: the game's own keeps it on this computer alone.
            Text(Box(card.Owner, "Why", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(760, 130)),
                ServiceSettings.Of(Runtime.Current).GameServerIsOwn ? MenuTexts.SignIn.WhyOwn : MenuTexts.SignIn.Why, 36, Soft);
            var name = TextField.Build(card.Owner, "NameField", new Vector2(0, 290), new Vector2(760, 120), MenuTexts.SignIn.Name, secret: false).Field;
            var password = TextField.Build(card.Owner, "PasswordField", new Vector2(0, 440), new Vector2(760, 120), MenuTexts.SignIn.Password, secret: true).Field;
            password.maxLength = 128;
            var error = Text(Box(card.Owner, "Error", new Vector2(0.5f, 0), new Vector2(0, 580), new Vector2(780, 110)), "", 38, Pink, bold: true);
            var guest = PillButton(card.Owner, "GuestButton", new Vector2(0.5f, 0), new Vector2(0, 720), new Vector2(680, 130), Green, MenuTexts.SignIn.Guest, fontSize: 50);
            var signIn = PillButton(card.Owner, "SignInButton", new Vector2(0.5f, 0), new Vector2(0, 880), new Vector2(680, 130), Blue, MenuTexts.SignIn.Title, fontSize: 50);
            var create = PillButton(card.Owner, "CreateButton", new Vector2(0.5f, 0), new Vector2(0, 1040), new Vector2(680, 130), Orange, MenuTexts.SignIn.Create, fontSize: 50);
            // Added after the controls because it takes references to them, and before the click
            // handlers because they are bound to its methods.
            var dialog = root.AddComponent<SignInDialog>(d =>
            {
                d.nameField = name;
                d.passwordField = password;
                d.errorLabel = error;
                d.actionButtons = [guest, signIn, create];
            });
            // Focusing one field takes the focus flag from the other, so the two don't both hold
            // it.
            name.Focused += _ => password.focused = false;
            password.Focused += _ => name.focused = false;
            guest.Clicked += dialog.PlayAsGuest;
            signIn.Clicked += dialog.SignIn;
            create.Clicked += dialog.CreateAccount;
            close.Clicked += dialog.Close;
        });
        runtime.RegisterResource(template);
        return template;
    }
}
