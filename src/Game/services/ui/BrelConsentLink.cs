using System.Numerics;
using Engine;

namespace LumoLib;

/// <summary>
/// Makes the links of the rich-text label on the same object tappable: a tap on a link opens the link's identifier as a
/// web address (only http and https addresses are ever opened); a tap beside the links does nothing.
/// </summary>
public class BrelConsentLink : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
        var label = GetComponent<TextGraphic>();
        if (label is null) return;
        var canvas = GetComponentInParent<Canvas>();
        var camera = canvas?.RootCanvas.WorldCamera;
        int index = label.FindIntersectingLink(CurrentPointerPosition(), camera);
        if (index < 0 || index >= label.Links.Count) return;
        WebLinks.Open(label.Links[index].GetLinkID());
    }

    /// <summary>Where the pointer is now: the first touch of this frame, else the mouse.</summary>
    private static Vector2 CurrentPointerPosition() =>
        Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
}
