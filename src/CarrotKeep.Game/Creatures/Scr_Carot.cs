using System.Globalization;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The carrot patch: every creature that bumps into it dies on this client and costs a
/// carrot; the count is on screen, and at 0 the end panel shows. Each client counts the
/// contacts it sees.
/// </summary>
public sealed class Scr_Carot : Component
{
    internal int numCarot = 10;
    public Label? txtCarot;
    public GameObject? Over;

    public int Carrots => numCarot;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag(Tags.AI)) return;
        if (collision.GameObject.GetComponentInParent<AI_Move>() is { } creature) creature.hp = 0f;
        numCarot -= 1;
        if (txtCarot is not null) txtCarot.Text = numCarot.ToString(CultureInfo.InvariantCulture);
        if (numCarot <= 0) Over?.SetActive(true);
    }
}
