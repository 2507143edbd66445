namespace Partwise.Host.Tracking;

/// <summary>Why cloud recognition could not start. The names go into the trainee's log as they are.</summary>
public enum CloudInitError
{
    /// <summary>No service address is set.</summary>
    NoServiceAddress,
    /// <summary>The address would carry the access key in the clear to another machine (plain HTTP).</summary>
    InsecureServiceAddress,
    /// <summary>The service's machine could not be reached at all.</summary>
    NoNetwork,
    /// <summary>The machine answered but the service is down, refused the request or is not a recognition service.</summary>
    ServiceUnavailable,
    /// <summary>The service refused the access key.</summary>
    InvalidKey,
    /// <summary>The service did not answer in time.</summary>
    Timeout,
}

/// <summary>Why a recognition query failed while scanning. The names go into the trainee's log as they are.</summary>
public enum CloudUpdateError
{
    /// <summary>The service's machine could not be reached at all.</summary>
    NoNetwork,
    /// <summary>The machine answered but the service is down or refused the request.</summary>
    ServiceUnavailable,
    /// <summary>The service refused the access key.</summary>
    InvalidKey,
    /// <summary>The service did not answer in time.</summary>
    Timeout,
    /// <summary>The answer could not be read.</summary>
    MalformedAnswer,
}
