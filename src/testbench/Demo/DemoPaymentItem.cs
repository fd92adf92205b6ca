using Bramble.Scenes;
using Bramble.Ui;
using VeltoNS;

namespace GameShell.TestBench;

/// <summary>One shop entry: shows a product's name and price, and a click raises <see cref="onPaymentItemClickEvent"/> with it.</summary>
#pragma warning disable CA1051, CA1707 // Scene data.
public sealed class DemoPaymentItem : Component
{
    /// <summary>Raised with the product when the entry's button is clicked.</summary>
    public GameEvent<VeltoSDKPaymentItemDetails> onPaymentItemClickEvent = new();

    /// <summary>The product shown.</summary>
    public VeltoSDKPaymentItemDetails? _itemDetail;

    /// <summary>The entry's label.</summary>
    public UiText? text;

    private UiButton? button;

    /// <summary>The product: setting it shows "displayName\nformattedPrice" and arms the button.</summary>
    public VeltoSDKPaymentItemDetails? itemDetail
    {
        get => _itemDetail;
        set
        {
            _itemDetail = value;
            text ??= SceneObject.GetComponentInChildren<UiText>(includeInactive: true);
            if (text is not null && value is not null)
            {
                text.Text = value.displayName + "\n" + value.formattedPrice;
            }

            button ??= SceneObject.GetComponent<UiButton>();
            if (button is not null)
            {
                button.RemoveClickHandler(OnClick);
                button.AddClickHandler(OnClick);
            }
        }
    }

    /// <summary>
    /// A copy of a shop entry under the same parent: button, label and this component, sharing the template's
    /// click event (so the scene's binding applies to every entry).
    /// </summary>
    public static SceneObject Clone(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var engine = template.Engine;
        var copy = engine.CreateObject(template.Name + "(Clone)", template.Parent);
        copy.SetActive(false);
        if (template.Rect is { } rect)
        {
            copy.Rect = new UiRect
            {
                AnchorMinX = rect.AnchorMinX,
                AnchorMinY = rect.AnchorMinY,
                AnchorMaxX = rect.AnchorMaxX,
                AnchorMaxY = rect.AnchorMaxY,
                Left = rect.Left,
                Top = rect.Top,
                Right = rect.Right,
                Bottom = rect.Bottom,
            };
        }

        if (template.GetComponent<UiButton>() is { } sourceButton)
        {
            copy.AddComponent<UiButton>().Color = sourceButton.Color;
        }

        if (template.GetComponentInChildren<UiText>(includeInactive: true) is { } sourceText)
        {
            var label = engine.CreateObject(sourceText.SceneObject.Name, copy).AddComponent<UiText>();
            label.FontSize = sourceText.FontSize;
            label.Color = sourceText.Color;
            label.Alignment = sourceText.Alignment;
            label.Wrap = sourceText.Wrap;
        }

        var item = copy.AddComponent<DemoPaymentItem>();
        item.onPaymentItemClickEvent = template.GetComponent<DemoPaymentItem>()?.onPaymentItemClickEvent ?? new();
        copy.SetActive(true);
        return copy;
    }

    private void OnClick()
    {
        if (_itemDetail is not null)
        {
            onPaymentItemClickEvent.Invoke(_itemDetail);
        }
    }
}
#pragma warning restore CA1051, CA1707
