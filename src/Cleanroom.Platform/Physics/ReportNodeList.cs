namespace Cleanroom.Platform.Physics;

/// <summary>The nodes whose components hear a collider's reports: its own and its body's, active ones only.</summary>
internal readonly struct ReportNodeList(Collider collider)
{
    public Enumerator GetEnumerator() => new(collider);

    public struct Enumerator(Collider collider)
    {
        private int index = -1;

        public SceneNode Current { get; private set; } = null!;

        public bool MoveNext()
        {
            while (++index < 2)
            {
                var node = index == 0 ? collider.Node : collider.boundRigidbody?.Node;
                if (node == null || !node.IsAlive || !node.ActiveInScene) continue;
                if (index == 1 && node == collider.Node) continue;
                Current = node;
                return true;
            }
            return false;
        }
    }
}
