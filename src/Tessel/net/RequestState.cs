namespace NetWork.Http
{
    public enum RequestState
    {
        /// <summary>Created, nothing sent.</summary>
        None = 0,

        /// <summary>The request is being sent and the reply awaited.</summary>
        Waiting = 1,

        /// <summary>A reply with status 200 arrived and its body is being read and decoded.</summary>
        Reading = 2,

        /// <summary>The outcome is final.</summary>
        Done = 3,
    }
}
