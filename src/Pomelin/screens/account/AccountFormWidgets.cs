using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.UI.Controls;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Shell;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Screens.Account;

/// <summary>The pieces of the account screens' forms: rows of fields and buttons from the top down, and their keyboard chain.</summary>
public static class AccountFormWidgets
{
    public const float ROW_HEIGHT = 120;
    public const float ROW_GAP = 40;
    public const float ROW_WIDTH = 880;

    public static readonly Vector2 Top = new(0.5f, 1);

    /// <summary>A hidden-by-default form filling the screen, with its keyboard chain.</summary>
    public static GameObject Form(string name, GameObject screen, out FocusChain chain)
    {
        var form = Panel(name, screen);
        chain = form.AddComponent<FocusChain>();
        return form;
    }

    /// <summary>The y of row <paramref name="row"/> (from 0) under the top.</summary>
    public static float RowY(int row) => -120 - row * (ROW_HEIGHT + ROW_GAP);

    public static InputField FieldRow(string name, GameObject form, FocusChain chain, int row, string placeholder,
        bool isPassword = false)
    {
        var field = AvatarAddScreenLayout.Field(name, form, Top, new Vector2(0, RowY(row)), new Vector2(ROW_WIDTH, ROW_HEIGHT),
            placeholder);
        if (isPassword)
        {
            field.ContentType = ContentType.Password;
        }
        chain.Add(field);
        return field;
    }

    public static void TextRow(string name, GameObject form, int row, string text, float fontSize = 40) =>
        Text(name, form, text, fontSize, Top, new Vector2(0, RowY(row)), new Vector2(ROW_WIDTH, ROW_HEIGHT)).WordWrap = true;

    /// <summary>The form's main button.</summary>
    public static OriginalButton MainButton(string name, GameObject form, int row, string label, Action onClick)
    {
        var button = Button(name, form, Top, new Vector2(0, RowY(row)), new Vector2(ROW_WIDTH, ROW_HEIGHT), onClick, label);
        button.GetComponent<Image>()!.CornerRadius = ROW_HEIGHT / 2;
        return button;
    }

    /// <summary>A plain text button leading elsewhere.</summary>
    public static OriginalButton LinkButton(string name, GameObject form, int row, string label, Action onClick)
    {
        var button = Button(name, form, Top, new Vector2(0, RowY(row)), new Vector2(ROW_WIDTH, ROW_HEIGHT), onClick, label);
        button.GetComponent<Image>()!.Sprite = UiSprites.Solid(PanelColor, name);
        button.GetComponentInChildren<Engine.UI.Text.Label>()!.Color = ButtonColor.ToColor();
        return button;
    }
}
