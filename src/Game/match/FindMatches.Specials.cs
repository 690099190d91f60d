using System.Collections;
using System.Numerics;

namespace PastryMatch;

// Lines of four becoming row or column bombs, and the whole-board blast of the cherry bomb.
public sealed partial class FindMatches
{
    /// <summary>How long the big explosion plays before the board is swept.</summary>
    public const float BigExplosionSeconds = 1.2f;

    /// <summary>
    /// A line of four leaves a row bomb after a sideways swipe and a column bomb after an up or
    /// down one, on the moved piece when it is in the line, else on its partner.
    /// </summary>
    public void CheckBombs(MatchType matchType)
    {
        var b = board!;
        if (!b.currentCircle.Exists()) return;
        var piece = b.Candidate(c => c.isMatched && c.tag == matchType.color);
        if (piece == null) return;
        piece.isMatched = false;
        piece.MakeBomb(SwipedAlongRow(b.currentCircle!.swipeAngle));
    }

    /// <summary>
    /// Whether a swipe angle moved the piece sideways. The bounds are those the swipe itself uses
    /// to pick a direction, so a swipe of exactly 135 degrees, which goes up, leaves a column bomb
    /// and one of exactly -135, which goes left, a row bomb. A piece never swiped (0) counts as sideways.
    /// </summary>
    internal static bool SwipedAlongRow(float a) => (a > -45 && a <= 45) || a > 135 || a <= -135;

    /// <summary>Starts the whole-board blast (cherry bomb, two colour bombs, one fortune).</summary>
    public void CherryBombFunction()
    {
        board ??= FindObjectOfType<Board>();
        board!.Run(this, CherryDestroyWholeBoard());
    }

    /// <summary>
    /// The big explosion at the centre of the screen, then every free piece leaves the board at
    /// once; a piece under a tile stays and the tile takes the hit, and collectables are not touched.
    /// </summary>
    public IEnumerator CherryDestroyWholeBoard()
    {
        var b = board!;
        if (b.cherryBombPrefabExploding != null)
        {
            var fx = Instantiate(b.cherryBombPrefabExploding, ScreenCentre(b));
            fx.GetComponent<Animator>()?.SetBool("BigExplosion", true);
            Destroy(fx, BigExplosionSeconds);
        }
        yield return WaitForSeconds.Shared(BigExplosionSeconds);
        b.isBombExploding = true;
        bool removed = false;
        for (int i = 0; i < b.width; i++)
        {
            for (int j = 0; j < b.height; j++)
            {
                var piece = b.allCircles[i, j];
                if (piece == null || piece.tag == "Collectable") continue;
                var tile = b.breakableTiles[i, j] ?? b.lockTiles[i, j] ?? b.concreteTiles[i, j];
                if (tile != null)
                {
                    tile.TakeDamage(1);
                    if (tile.hitPoints <= 0) tile.DestroyGOConcreteLockBreakable(i, j);
                    continue;
                }
                b.ActuallyDestroyPieces(i, j, false);
                removed = true;
            }
        }
        if (removed)
        {
            b.Run(b, b.DecreaseRowCo2());
            currentMatches.Clear();
        }
        else
        {
            // Every piece sat under a tile or was a collectable: nothing falls, so no later pass
            // would give the player the board back, and no later line should lose its special piece.
            b.isBombExploding = false;
            b.HandBack();
        }
    }

    /// <summary>The world point under the middle pixel of the screen (the board's middle without a camera).</summary>
    private Vector3 ScreenCentre(Board b)
    {
        var cam = Camera.Main(Runtime);
        if (cam == null) return new Vector3((b.width - 1) / 2f, (b.height - 1) / 2f, 0);
        var w = cam.ScreenToWorldPoint(new Vector2(Runtime.Screen.width / 2, Runtime.Screen.height / 2));
        return new Vector3(w.X, w.Y, 0);
    }
}
