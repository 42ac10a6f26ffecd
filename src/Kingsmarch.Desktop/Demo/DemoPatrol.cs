using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Desktop.Demo;

/// <summary>Walks a figure back and forth between two points by navigation, with the walk animation while it moves.</summary>
public sealed class DemoPatrol : Behaviour
{
    public Vector3 pointA;
    public Vector3 pointB;
    private bool towardsB = true;
    private NavMeshAgent? agent;
    private Animator? animator;

    protected override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        animator = GetComponent<Animator>();
    }

    protected override void Update()
    {
        if (agent is null)
            return;
        if (!agent.hasPath)
        {
            agent.SetDestination(towardsB ? pointB : pointA);
            towardsB = !towardsB;
        }
        animator?.SetBool("walk", agent.velocity.LengthSquared() > 0.1f);
    }
}
