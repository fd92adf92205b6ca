-- A device resuming an archive download: GET with a Range from the middle to the end.
local from = os.getenv("RANGE_FROM") or "1000000"
function request()
  return wrk.format("GET", nil, { ["Range"] = "bytes=" .. from .. "-" })
end
