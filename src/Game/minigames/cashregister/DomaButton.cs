using Engine;

namespace App.Doma;

/// <summary>A small indexed button of a sibling game kept in the same program; it holds its scene data only.</summary>
#pragma warning disable CS0649 // set in the scene
public class DomaButton : Behaviour
{
    private int _Index;
    private Button? testButton;
    private Text? buttonText;

    public int Index => _Index;

    public Button? TestButton => testButton;

    public Text? ButtonText => buttonText;

    protected override void Start() { }

    public void OnClickButton() { }
}
#pragma warning restore CS0649
