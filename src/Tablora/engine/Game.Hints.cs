using System.Collections;

namespace Tablora;

public partial class Game
{
    public virtual IEnumerator ShowHint() { yield break; }

    public virtual IEnumerator FindMoves() { yield break; }

    public virtual IEnumerator AutoMove() { yield break; }
}
