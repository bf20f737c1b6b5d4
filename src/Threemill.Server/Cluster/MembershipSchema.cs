/*
 * Holds one SQL script that gives Orleans its membership storage in PostgreSQL: tables, functions
 * that change them, and the query texts the provider looks up by key and runs with its own
 * parameters. ClusterSetup.EnsureSchema hands the script to PostgresSource when clustering is on,
 * and that has to happen before the silo starts. Most of the stored texts only call a function or
 * read, so the rules for concurrent changes sit in the function bodies. What the nodes share is
 * one version row per DeploymentId: it must exist before any member row, and adding or updating a
 * member succeeds only for a caller that names its current version.
 */
namespace Threemill.Server.Cluster;

/// <summary>
/// The tables and queries of Orleans' ADO.NET membership for PostgreSQL, as the provider documents them (its query
/// table, the version and member tables, and the queries it reads by key), written so that running them again changes
/// nothing: nodes run them at every start, one at a time under the schema lock. Times are timestamptz, the type Npgsql
/// sends the provider's UTC times as.
/// </summary>
internal static class MembershipSchema
{
    /// <summary>
    /// Statement order matters: the foreign key needs the version table, and the functions take
    /// their argument types from the tables. On a rerun function bodies are replaced, but existing
    /// tables and query rows stay, so an edited query text does not reach a database that already
    /// has its key. A returned 0 means nothing changed. With Version at 7 and two nodes inserting
    /// with 7, the first makes it 8 and gets 1; the second matches no version row, and its
    /// exception undoes its member row and gives 0. update_i_am_alive_time leaves Version alone, so
    /// heartbeats never make such a change fail.
    /// </summary>
    public const string Sql = """
        CREATE TABLE IF NOT EXISTS OrleansQuery
        (
            QueryKey varchar(64) NOT NULL,
            QueryText varchar(8000) NOT NULL,
            CONSTRAINT OrleansQuery_Key PRIMARY KEY(QueryKey)
        );

        CREATE TABLE IF NOT EXISTS OrleansMembershipVersionTable
        (
            DeploymentId varchar(150) NOT NULL,
            Timestamp timestamptz NOT NULL DEFAULT now(),
            Version integer NOT NULL DEFAULT 0,
            CONSTRAINT PK_OrleansMembershipVersionTable_DeploymentId PRIMARY KEY(DeploymentId)
        );

        CREATE TABLE IF NOT EXISTS OrleansMembershipTable
        (
            DeploymentId varchar(150) NOT NULL,
            Address varchar(45) NOT NULL,
            Port integer NOT NULL,
            Generation integer NOT NULL,
            SiloName varchar(150) NOT NULL,
            HostName varchar(150) NOT NULL,
            Status integer NOT NULL,
            ProxyPort integer NULL,
            SuspectTimes varchar(8000) NULL,
            StartTime timestamptz NOT NULL,
            IAmAliveTime timestamptz NOT NULL,
            CONSTRAINT PK_MembershipTable_DeploymentId PRIMARY KEY(DeploymentId, Address, Port, Generation),
            CONSTRAINT FK_MembershipTable_MembershipVersionTable_DeploymentId FOREIGN KEY (DeploymentId) REFERENCES OrleansMembershipVersionTable (DeploymentId)
        );

        CREATE OR REPLACE FUNCTION update_i_am_alive_time(
            deployment_id OrleansMembershipTable.DeploymentId%TYPE,
            address_arg OrleansMembershipTable.Address%TYPE,
            port_arg OrleansMembershipTable.Port%TYPE,
            generation_arg OrleansMembershipTable.Generation%TYPE,
            i_am_alive_time OrleansMembershipTable.IAmAliveTime%TYPE)
          RETURNS void AS
        $func$
        BEGIN
            UPDATE OrleansMembershipTable AS d
            SET IAmAliveTime = i_am_alive_time
            WHERE d.DeploymentId = deployment_id AND deployment_id IS NOT NULL
                AND d.Address = address_arg AND address_arg IS NOT NULL
                AND d.Port = port_arg AND port_arg IS NOT NULL
                AND d.Generation = generation_arg AND generation_arg IS NOT NULL;
        END
        $func$ LANGUAGE plpgsql;

        CREATE OR REPLACE FUNCTION insert_membership_version(
            DeploymentIdArg OrleansMembershipTable.DeploymentId%TYPE)
          RETURNS TABLE(row_count integer) AS
        $func$
        DECLARE
            RowCountVar int := 0;
        BEGIN
            INSERT INTO OrleansMembershipVersionTable (DeploymentId)
            SELECT DeploymentIdArg
            ON CONFLICT (DeploymentId) DO NOTHING;
            GET DIAGNOSTICS RowCountVar = ROW_COUNT;
            RETURN QUERY SELECT RowCountVar;
        END
        $func$ LANGUAGE plpgsql;

        -- A member row and the version step go in together or not at all: a lost race on the version leaves no row.
        CREATE OR REPLACE FUNCTION insert_membership(
            DeploymentIdArg OrleansMembershipTable.DeploymentId%TYPE,
            AddressArg      OrleansMembershipTable.Address%TYPE,
            PortArg         OrleansMembershipTable.Port%TYPE,
            GenerationArg   OrleansMembershipTable.Generation%TYPE,
            SiloNameArg     OrleansMembershipTable.SiloName%TYPE,
            HostNameArg     OrleansMembershipTable.HostName%TYPE,
            StatusArg       OrleansMembershipTable.Status%TYPE,
            ProxyPortArg    OrleansMembershipTable.ProxyPort%TYPE,
            StartTimeArg    OrleansMembershipTable.StartTime%TYPE,
            IAmAliveTimeArg OrleansMembershipTable.IAmAliveTime%TYPE,
            VersionArg      OrleansMembershipVersionTable.Version%TYPE)
          RETURNS TABLE(row_count integer) AS
        $func$
        DECLARE
            RowCountVar int := 0;
        BEGIN
            BEGIN
                INSERT INTO OrleansMembershipTable
                    (DeploymentId, Address, Port, Generation, SiloName, HostName, Status, ProxyPort, StartTime, IAmAliveTime)
                SELECT DeploymentIdArg, AddressArg, PortArg, GenerationArg, SiloNameArg, HostNameArg, StatusArg, ProxyPortArg, StartTimeArg, IAmAliveTimeArg
                ON CONFLICT (DeploymentId, Address, Port, Generation) DO NOTHING;
                GET DIAGNOSTICS RowCountVar = ROW_COUNT;
                IF RowCountVar = 0 THEN
                    RETURN QUERY SELECT 0;
                    RETURN;
                END IF;
                UPDATE OrleansMembershipVersionTable
                SET Timestamp = now(), Version = Version + 1
                WHERE DeploymentId = DeploymentIdArg AND DeploymentIdArg IS NOT NULL
                    AND Version = VersionArg AND VersionArg IS NOT NULL;
                GET DIAGNOSTICS RowCountVar = ROW_COUNT;
                IF RowCountVar = 0 THEN
                    RAISE EXCEPTION 'membership version moved' USING ERRCODE = 'serialization_failure';
                END IF;
                RETURN QUERY SELECT RowCountVar;
            EXCEPTION
                WHEN serialization_failure THEN
                    RETURN QUERY SELECT 0;
            END;
        END
        $func$ LANGUAGE plpgsql;

        CREATE OR REPLACE FUNCTION update_membership(
            DeploymentIdArg OrleansMembershipTable.DeploymentId%TYPE,
            AddressArg      OrleansMembershipTable.Address%TYPE,
            PortArg         OrleansMembershipTable.Port%TYPE,
            GenerationArg   OrleansMembershipTable.Generation%TYPE,
            StatusArg       OrleansMembershipTable.Status%TYPE,
            SuspectTimesArg OrleansMembershipTable.SuspectTimes%TYPE,
            IAmAliveTimeArg OrleansMembershipTable.IAmAliveTime%TYPE,
            VersionArg      OrleansMembershipVersionTable.Version%TYPE)
          RETURNS TABLE(row_count integer) AS
        $func$
        DECLARE
            RowCountVar int := 0;
        BEGIN
            BEGIN
                UPDATE OrleansMembershipVersionTable
                SET Timestamp = now(), Version = Version + 1
                WHERE DeploymentId = DeploymentIdArg AND DeploymentIdArg IS NOT NULL
                    AND Version = VersionArg AND VersionArg IS NOT NULL;
                GET DIAGNOSTICS RowCountVar = ROW_COUNT;
                IF RowCountVar = 0 THEN
                    RETURN QUERY SELECT 0;
                    RETURN;
                END IF;
                UPDATE OrleansMembershipTable
                SET Status = StatusArg, SuspectTimes = SuspectTimesArg, IAmAliveTime = IAmAliveTimeArg
                WHERE DeploymentId = DeploymentIdArg AND DeploymentIdArg IS NOT NULL
                    AND Address = AddressArg AND AddressArg IS NOT NULL
                    AND Port = PortArg AND PortArg IS NOT NULL
                    AND Generation = GenerationArg AND GenerationArg IS NOT NULL;
                GET DIAGNOSTICS RowCountVar = ROW_COUNT;
                IF RowCountVar = 0 THEN
                    RAISE EXCEPTION 'no such member' USING ERRCODE = 'serialization_failure';
                END IF;
                RETURN QUERY SELECT RowCountVar;
            EXCEPTION
                WHEN serialization_failure THEN
                    RETURN QUERY SELECT 0;
            END;
        END
        $func$ LANGUAGE plpgsql;

        INSERT INTO OrleansQuery(QueryKey, QueryText) VALUES
        ('UpdateIAmAlivetimeKey', 'SELECT * FROM update_i_am_alive_time(@DeploymentId, @Address, @Port, @Generation, @IAmAliveTime);'),
        ('InsertMembershipVersionKey', 'SELECT * FROM insert_membership_version(@DeploymentId);'),
        ('InsertMembershipKey', 'SELECT * FROM insert_membership(@DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName, @Status, @ProxyPort, @StartTime, @IAmAliveTime, @Version);'),
        ('UpdateMembershipKey', 'SELECT * FROM update_membership(@DeploymentId, @Address, @Port, @Generation, @Status, @SuspectTimes, @IAmAliveTime, @Version);'),
        ('MembershipReadRowKey', '
            SELECT v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
                m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
            FROM OrleansMembershipVersionTable v
                LEFT OUTER JOIN OrleansMembershipTable m ON v.DeploymentId = m.DeploymentId
                AND Address = @Address AND @Address IS NOT NULL
                AND Port = @Port AND @Port IS NOT NULL
                AND Generation = @Generation AND @Generation IS NOT NULL
            WHERE v.DeploymentId = @DeploymentId AND @DeploymentId IS NOT NULL;'),
        ('MembershipReadAllKey', '
            SELECT v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
                m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
            FROM OrleansMembershipVersionTable v
                LEFT OUTER JOIN OrleansMembershipTable m ON v.DeploymentId = m.DeploymentId
            WHERE v.DeploymentId = @DeploymentId AND @DeploymentId IS NOT NULL;'),
        ('DeleteMembershipTableEntriesKey', '
            DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId AND @DeploymentId IS NOT NULL;
            DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId AND @DeploymentId IS NOT NULL;'),
        ('GatewaysQueryKey', '
            SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND @DeploymentId IS NOT NULL
                AND Status = @Status AND @Status IS NOT NULL AND ProxyPort > 0;'),
        ('CleanupDefunctSiloEntriesKey', '
            DELETE FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND @DeploymentId IS NOT NULL
                AND IAmAliveTime < @IAmAliveTime AND StartTime < @IAmAliveTime
                AND COALESCE(SuspectTimes, '''') = '''' AND Status = 6;')
        ON CONFLICT (QueryKey) DO NOTHING;
        """;
}
