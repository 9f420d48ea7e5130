using Platform.Scene;

// The rocket pickup's shot: the cannon of the shown body (an opponent's holder carries every body, hidden but one).
public partial class EnemyController
{
    partial void FireCannon(Transform target)
    {
        Canon? canon = GetComponentInChildren<Canon>() ?? GetComponentInChildren<Canon>(includeInactive: true);
        canon?.Fire(target);
    }
}
