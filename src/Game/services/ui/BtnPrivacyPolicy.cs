using Engine;

namespace LumoLib;

/// <summary>A button that opens a fixed web page (http or https only) in the player's browser.</summary>
public class BtnPrivacyPolicy : Behaviour
{
    /// <summary>The page to open; set in the scene.</summary>
    public string Url = "";

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button is null)
        {
            Log.Warning($"BtnPrivacyPolicy on {Name}: no button on this object");
            return;
        }
        button.OnClick.AddListener(OnClick);
    }

    public void OnClick() => WebLinks.Open(Url);
}
