namespace Services.Tests;

/// <summary>What a load run saw: every sync's time (its retries included) and whatever went wrong.</summary>
public sealed record LoadResult(int Players, int Syncs, int Retries, int Errors, int WrongAnswers, int Lost,
    double SignInSeconds, double Seconds, List<double> Milliseconds)
{
    public double Percentile(double p) => Milliseconds.Count == 0 ? 0 : Milliseconds[Math.Min(Milliseconds.Count - 1, (int)(p * Milliseconds.Count))];
}
