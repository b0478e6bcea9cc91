using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// Hides an empty field's placeholder while the field is selected and shows it again when the field is
/// left empty. The screen wires <see cref="onSelected"/> and <see cref="onDeselected"/> to the field's
/// select and deselect events; a field holding text keeps its placeholder as it is.
/// </summary>
public class InputFieldPlaceHolderControl : Component
{
    public InputField? inputField;

    public Text? placeholder;

    public void onSelected()
    {
        Player.Log.Info("select");
        SetPlaceholderShown(false);
    }

    public void onDeselected()
    {
        Player.Log.Info("deselect");
        SetPlaceholderShown(true);
    }

    private void SetPlaceholderShown(bool shown)
    {
        if (inputField == null || placeholder == null || inputField.Text.Length != 0) return;
        placeholder.Enabled = shown;
    }
}
