namespace Cleanroom.Platform;

/// <summary>
/// The kept instances of pooled templates (those carrying <see cref="Pooled"/>). An instance goes
/// back to its template's pool once every node it was made with has been destroyed, and only as it
/// was made: a node that lost or gained a component is not kept. Taking one puts its tree back as
/// the template has it (children that came from elsewhere, such as another template's instance
/// parented under it, leave it) and sets its nodes and components back to the template's fields.
/// </summary>
internal sealed class NodePool
{
    private readonly Dictionary<SceneNode, Stack<Instance>> free = new(ReferenceEqualityComparer.Instance);

    /// <summary>Instances waiting to be taken again, over all templates.</summary>
    public int Waiting { get; private set; }

    /// <summary>One instance: its nodes and components beside the template's, in the order the clone made them.</summary>
    internal sealed class Instance
    {
        public Instance(SceneNode template, Dictionary<object, object> map)
        {
            Template = template;
            Map = map;
            var templateNodes = new List<SceneNode>();
            var parents = new List<int>();
            var templateComponents = new List<Component>();
            var starts = new List<int>();
            Walk(template, -1, templateNodes, parents, templateComponents, starts);
            starts.Add(templateComponents.Count);
            TemplateNodes = templateNodes.ToArray();
            ParentIndex = parents.ToArray();
            TemplateComponents = templateComponents.ToArray();
            ComponentStart = starts.ToArray();
            Nodes = new SceneNode[TemplateNodes.Length];
            for (var i = 0; i < Nodes.Length; i++)
            {
                Nodes[i] = (SceneNode)map[TemplateNodes[i]];
                Nodes[i].pooledIn = this;
            }
            Components = new Component[TemplateComponents.Length];
            for (var i = 0; i < Components.Length; i++) Components[i] = (Component)map[TemplateComponents[i]];
            Alive = Nodes.Length;
        }

        public SceneNode Template { get; }
        public Dictionary<object, object> Map { get; }
        public SceneNode[] TemplateNodes { get; }
        public SceneNode[] Nodes { get; }
        public int[] ParentIndex { get; }
        public Component[] TemplateComponents { get; }
        public Component[] Components { get; }
        public int[] ComponentStart { get; }
        public int Alive { get; set; }

        public SceneNode Root => Nodes[0];

        // The clone's own walk: live children and components only.
        private static void Walk(SceneNode node, int parent, List<SceneNode> nodes, List<int> parents, List<Component> components, List<int> starts)
        {
            var index = nodes.Count;
            nodes.Add(node);
            parents.Add(parent);
            starts.Add(components.Count);
            foreach (var c in node.Components)
                if (c.IsAlive) components.Add(c);
            foreach (var child in node.Children)
                if (child.IsAlive) Walk(child, index, nodes, parents, components, starts);
        }

        /// <summary>Every node still has exactly the components it was made with.</summary>
        public bool AsMade()
        {
            for (var i = 0; i < Nodes.Length; i++)
            {
                var list = Nodes[i].ComponentList;
                var start = ComponentStart[i];
                if (list.Count != ComponentStart[i + 1] - start) return false;
                for (var k = 0; k < list.Count; k++)
                    if (!ReferenceEquals(list[k], Components[start + k])) return false;
            }
            return true;
        }
    }

    /// <summary>Files the clone just made of a pooled template.</summary>
    public static void Adopt(SceneNode template, Dictionary<object, object> map) => _ = new Instance(template, map);

    /// <summary>One of the instance's nodes was destroyed; once all are, the instance waits in its pool.</summary>
    public void NodeDestroyed(Instance instance)
    {
        if (--instance.Alive > 0) return;
        if (!instance.AsMade())
        {
            foreach (var n in instance.Nodes) n.pooledIn = null;
            return;
        }
        if (!free.TryGetValue(instance.Template, out var stack)) free[instance.Template] = stack = new Stack<Instance>();
        stack.Push(instance);
        Waiting++;
    }

    /// <summary>A kept instance of the template set back to it, detached and out of every scene; null when none waits.</summary>
    public SceneNode? Take(SceneNode template)
    {
        if (!free.TryGetValue(template, out var stack) || !stack.TryPop(out var instance)) return null;
        Waiting--;
        var nodes = instance.Nodes;
        // Out of whatever (destroyed) tree each node was left in.
        foreach (var n in nodes)
        {
            var parent = n.Parent;
            if (parent != null && parent.pooledIn != instance) parent.UnlinkChild(n);
        }
        for (var i = 0; i < nodes.Length; i++) nodes[i].ResetFrom(instance.TemplateNodes[i]);
        for (var i = 1; i < nodes.Length; i++) nodes[instance.ParentIndex[i]].LinkChild(nodes[i]);
        var map = instance.Map;
        for (var i = 0; i < instance.Components.Length; i++)
            Cloner.CopyInPlace(instance.TemplateComponents[i], instance.Components[i], map);
        foreach (var c in instance.Components) c.ResetForReuse();
        instance.Alive = nodes.Length;
        return instance.Root;
    }
}
